using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// What every simulated game sends: a state stream and calls, at these rates. A state reaches the
/// partner; a call reaches both players of the room, as the room server relays it.
/// </summary>
internal sealed record TrafficPlan(int StatesPerSecond, int CallsPerSecond)
{
    /// <summary>How soon after an arrival a client runs the library's update (acknowledgements), as its own thread would.</summary>
    public static readonly long UpdateInterval = Stopwatch.Frequency * 15 / 1000;

    /// <summary>How often a client in play that neither sent nor received runs the update (pings, resends).</summary>
    public static readonly long IdleUpdateInterval = Stopwatch.Frequency / 10;

    public long StateInterval => Stopwatch.Frequency / StatesPerSecond;

    public long CallInterval => Stopwatch.Frequency / CallsPerSecond;

    /// <summary>Deliveries a second that a room of two clients asks of the server.</summary>
    public int DeliveriesPerRoomSecond => 2 * (StatesPerSecond + 2 * CallsPerSecond);

    public static long Deliveries(long states, long calls) => states + 2 * calls;
}
