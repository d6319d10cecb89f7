namespace Barrage.LoadTest;

/// <summary>Which server a run measures: ours, or LiteNetLib alone as the baseline.</summary>
internal enum ServerKind
{
    Rooms,
    Raw,
}
