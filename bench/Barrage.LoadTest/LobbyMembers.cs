using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// Games that sit in the lobby, spread over the servers: what a player looking for a room
/// receives while the cluster's rooms play and change. They live in the tool's own process,
/// served by one thread of their own (<see cref="LobbyMember"/> counts what each receives); an
/// <see cref="Activity"/> given to them (scrolling, searching, quick match) runs on that thread too.
/// </summary>
internal sealed class LobbyMembers : IDisposable
{
    private readonly List<LobbyMember> members;
    private readonly TimeSpan serviceInterval;
    private readonly Thread thread;
    private volatile bool joinRequested;
    private volatile bool stopping;
    private readonly object roundsLock = new();
    private (long Rounds, long Ticks, long Longest) rounds;

    private LobbyMembers(List<LobbyMember> members, TimeSpan serviceInterval)
    {
        this.members = members;
        this.serviceInterval = serviceInterval;
        thread = new Thread(Serve) { IsBackground = true, Name = "lobby members" };
        thread.Start();
    }

    public int Count => members.Count;

    public IReadOnlyList<LobbyMember> Members => members;

    /// <summary>What the members do beside listening, run for each member after its service; set it from any thread.</summary>
    public volatile Action<LobbyMember>? Activity;

    /// <summary>Member i connects to server i mod n; none joins the lobby until <see cref="JoinLobby"/>.</summary>
    /// <param name="serviceInterval">How long the thread rests between two services of every member (5 ms).</param>
    public static LobbyMembers Start(IReadOnlyList<int> ports, int count, TimeSpan? serviceInterval = null) =>
        new([.. Enumerable.Range(0, count).Select(i => new LobbyMember(ports[i % ports.Count], i))], serviceInterval ?? TimeSpan.FromMilliseconds(5));

    /// <summary>Every member joins the lobby, and again whenever it is back from a room.</summary>
    /// <param name="spread">The members' first joins spread evenly over this time, as players arrive, rather than all in one round.</param>
    public void JoinLobby(TimeSpan spread = default)
    {
        joinSpread = spread;
        joinRequestedAt = Stopwatch.GetTimestamp();
        joinRequested = true;
    }

    private TimeSpan joinSpread;
    private long joinRequestedAt;

    /// <summary>The fewest rooms any member lists.</summary>
    public int FewestRoomsListed => members.Min(m => Volatile.Read(ref m.RoomsListed));

    /// <summary>Waits until every member lists this many rooms or the limit passes; answers whether they did.</summary>
    public bool AwaitListed(int rooms, TimeSpan limit) => Await(() => FewestRoomsListed >= rooms, limit);

    /// <summary>Waits until the condition holds or the limit passes, looking 20 times a second; answers whether it held.</summary>
    public static bool Await(Func<bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > limit)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>What all members received so far, summed.</summary>
    public LobbyBytes Received() => new(
        members.Sum(m => Interlocked.Read(ref m.MessageBytes)), members.Sum(m => Interlocked.Read(ref m.RoomListBytes)),
        members.Sum(m => m.UdpBytes), members.Sum(m => Interlocked.Read(ref m.RoomEntries)));

    /// <summary>
    /// How long one service of every member took since the last call, mean and longest, in ms: a
    /// reply waits for the next round, so this bounds how late the members hear what they time.
    /// </summary>
    public (double Mean, double Longest) TakeRoundTimes()
    {
        lock (roundsLock)
        {
            var taken = rounds;
            rounds = default;
            return (taken.Rounds == 0 ? 0 : taken.Ticks * 1000.0 / taken.Rounds / Stopwatch.Frequency, taken.Longest * 1000.0 / Stopwatch.Frequency);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        foreach (var member in members)
            member.Dispose();
    }

    private void Serve()
    {
        while (!stopping)
        {
            var activity = Activity;
            long start = Stopwatch.GetTimestamp();
            var sinceJoin = joinRequested ? Stopwatch.GetElapsedTime(joinRequestedAt) : TimeSpan.Zero;
            for (int i = 0; i < members.Count; i++)
            {
                var member = members[i];
                member.Client.Service();
                var client = member.Client;
                if (joinRequested && client.State == Barrage.Net.Client.ClientState.ConnectedToMaster && !client.InLobby && !member.JoinSent
                    && sinceJoin >= joinSpread * i / members.Count)
                    member.JoinLobby();
                activity?.Invoke(member);
            }
            long took = Stopwatch.GetTimestamp() - start;
            lock (roundsLock)
                rounds = (rounds.Rounds + 1, rounds.Ticks + took, Math.Max(rounds.Longest, took));
            Thread.Sleep(serviceInterval);
        }
    }
}

/// <summary>Bytes lobby members received: all messages, the room-list ones, UDP datagrams; and room-list entries.</summary>
internal readonly record struct LobbyBytes(long Messages, long RoomList, long Udp, long Entries)
{
    public static LobbyBytes operator -(LobbyBytes after, LobbyBytes before) =>
        new(after.Messages - before.Messages, after.RoomList - before.RoomList, after.Udp - before.Udp, after.Entries - before.Entries);
}
