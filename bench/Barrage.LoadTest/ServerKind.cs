namespace Barrage.LoadTest;

/// <summary>Which server a run measures: ours, LiteNetLib alone as the baseline, or ours as a cluster through Redis.</summary>
internal enum ServerKind
{
    Rooms,
    Raw,
    Cluster,
}
