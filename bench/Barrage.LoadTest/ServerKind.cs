namespace Barrage.LoadTest;

/// <summary>
/// Which server a run measures: ours, LiteNetLib alone as the baseline, or ours as a cluster through
/// Redis; or ours with duel traffic (tanks and shots), without its referee and with it.
/// </summary>
internal enum ServerKind
{
    Rooms,
    Raw,
    Cluster,
    Duel,
    Refereed,
}
