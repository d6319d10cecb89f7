using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// What one client saw of its duel over the whole run, for the rolling restart's verdict: messages
/// missing from its three streams (a gap never filled), any arrival out of order, twice or from
/// another room, its last arrival and the longest silence between arrivals since the window began.
/// Only the client's thread writes it; the parent reads it once the window has closed.
/// </summary>
internal sealed class DuelWatch
{
    private readonly (long First, long Highest, long Distinct)[] streams = new (long, long, long)[3];
    private long longestGap;

    public long Faults { get; private set; }

    public long LastArrival { get; private set; }

    public long WindowStart { get; private set; }

    /// <summary>Numbers below each stream's highest that never came: lost, unless they were sent before the receiver was there.</summary>
    public long Missing => streams.Sum(Gaps);

    /// <summary>The calls among them: sent reliably, so none may go missing, a hand-off or not.</summary>
    public long MissingCalls => Gaps(streams[1]) + Gaps(streams[2]);

    private static long Gaps((long First, long Highest, long Distinct) s) => s.Distinct == 0 ? 0 : s.Highest - s.First + 1 - s.Distinct;

    public double LongestPauseMilliseconds => longestGap * 1000.0 / Stopwatch.Frequency;

    public void Begin(long nowTicks) => (WindowStart, LastArrival, longestGap) = (nowTicks, nowTicks, 0);

    /// <param name="stream">0: the partner's states, 1: the partner's calls, 2: this client's own calls coming back.</param>
    public void Arrived(Arrival arrival, int stream, int sequence, long nowTicks)
    {
        if (arrival != Arrival.InOrder)
            Faults++;
        if (arrival is Arrival.InOrder or Arrival.OutOfOrder)
        {
            ref var s = ref streams[stream];
            s = s.Distinct == 0 ? (sequence, sequence, 1) : (Math.Min(s.First, sequence), Math.Max(s.Highest, sequence), s.Distinct + 1);
        }
        if (WindowStart != 0)
            longestGap = Math.Max(longestGap, nowTicks - LastArrival);
        LastArrival = nowTicks;
    }

    /// <summary>The silence since the last arrival counts too: a client that stopped hearing anything paused until now.</summary>
    public void End(long nowTicks)
    {
        if (WindowStart != 0)
            longestGap = Math.Max(longestGap, nowTicks - LastArrival);
    }

    public SeatView View(bool inRoomWithPartner) => new(inRoomWithPartner, Missing, Faults, LastArrival, LongestPauseMilliseconds, MissingCalls);
}

/// <summary>One seat of a duel as its player saw it at the end of the rolling restart.</summary>
internal readonly record struct SeatView(bool InRoomWithPartner, long Missing, long Faults, long LastArrival, double LongestPauseMilliseconds, long MissingCalls = 0);

/// <summary>
/// A duel is kept when both players sit in their room together, no call either was sent went
/// missing, nothing came twice, out of order or from another room, and both still hear each other
/// at the end. States go unreliably and each replaces the one before: one lost on its way while the
/// room moves is counted (<see cref="SeatView.Missing"/>) but costs no duel; a stream that stops
/// does, and the longest pause shows a stream that stalled.
/// </summary>
internal static class DuelVerdict
{
    /// <summary>A player that heard nothing for this long before the end no longer streams: 15 states a second go quiet for no honest reason.</summary>
    public static readonly TimeSpan StreamingLimit = TimeSpan.FromSeconds(1);

    public static bool Kept(SeatView first, SeatView second, long endTicks) => Sound(first, endTicks) && Sound(second, endTicks);

    private static bool Sound(SeatView seat, long endTicks) =>
        seat.InRoomWithPartner && seat.MissingCalls == 0 && seat.Faults == 0 && Streaming(seat, endTicks);

    public static bool Streaming(SeatView seat, long endTicks) => endTicks - seat.LastArrival <= StreamingLimit.TotalSeconds * Stopwatch.Frequency;
}

/// <summary>A client process's answer to "duels": the duels it kept of those it plays, and the longest pause one of its players saw.</summary>
internal readonly record struct DuelReport(int Kept, int Duels, double LongestPauseMilliseconds, int OutOfRoom = 0, int Missing = 0, int Faulty = 0, int Silent = 0, int MissingCalls = 0)
{
    /// <summary>Why the duels not kept were not: seats out of their room, that missed messages, saw faulty arrivals or went quiet.</summary>
    /// <summary>Seats that missed a state or more: unreliable, lost on the way while their room moved.</summary>
    public string StateLosses => $"{Missing} of {2 * Duels} players missed a state or more";

    public string Reasons => $"seats out of their room {OutOfRoom}, missing calls {MissingCalls}, faulty arrivals {Faulty}, gone quiet {Silent}";

    public const string Prefix = "DUELS ";

    public static DuelReport Decode(string line)
    {
        string[] parts = line[Prefix.Length..].Split(' ');
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        return new DuelReport(int.Parse(parts[0], invariant), int.Parse(parts[1], invariant), double.Parse(parts[2], invariant),
            int.Parse(parts[3], invariant), int.Parse(parts[4], invariant), int.Parse(parts[5], invariant), int.Parse(parts[6], invariant), int.Parse(parts[7], invariant));
    }

    public static DuelReport operator +(DuelReport a, DuelReport b) =>
        new(a.Kept + b.Kept, a.Duels + b.Duels, Math.Max(a.LongestPauseMilliseconds, b.LongestPauseMilliseconds),
            a.OutOfRoom + b.OutOfRoom, a.Missing + b.Missing, a.Faulty + b.Faulty, a.Silent + b.Silent, a.MissingCalls + b.MissingCalls);

    public string Encode() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Prefix}{Kept} {Duels} {LongestPauseMilliseconds:0.0} {OutOfRoom} {Missing} {Faulty} {Silent} {MissingCalls}");

    /// <summary>The duels of one process judged at the given moment.</summary>
    public static DuelReport Judge(IReadOnlyList<SeatView[]> duels, long endTicks)
    {
        var seats = duels.SelectMany(d => d).ToList();
        return new DuelReport(duels.Count(d => DuelVerdict.Kept(d[0], d[1], endTicks)), duels.Count,
            seats.Select(s => s.LongestPauseMilliseconds).DefaultIfEmpty().Max(),
            seats.Count(s => !s.InRoomWithPartner), seats.Count(s => s.Missing > 0), seats.Count(s => s.Faults > 0),
            seats.Count(s => !DuelVerdict.Streaming(s, endTicks)), seats.Count(s => s.MissingCalls > 0));
    }
}
