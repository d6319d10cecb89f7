using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>One client process's share of a run: which rooms, against which servers, on how many threads.</summary>
internal sealed record ClientGroup(ServerKind Kind, IReadOnlyList<int> Ports, int FirstRoom, int Rooms, int Threads, TrafficPlan Plan,
    int ConnectsPerSecond, int StatusSeconds = 0)
{
    public const string Flag = "--clients";

    /// <summary>When a client connects, in ticks after its process started: every client of the run in turn, at the run's rate.</summary>
    public long ConnectDelay(int room, int seat) => (2L * room + seat) * System.Diagnostics.Stopwatch.Frequency / ConnectsPerSecond;

    /// <summary>
    /// The server a client connects to. Room r's first seat is on server r mod n, and so is the room.
    /// On one server, or servers that share nothing, the second seat is there too. In a cluster it is
    /// on a server of its own choosing, as if each player had come to any server and met in the
    /// lobby: server (r + r/n) mod n, the same server for one room in n and another one, reached by a
    /// redirect, for the rest (<see cref="MovedShare"/>).
    /// </summary>
    public int PortFor(int room, int seat)
    {
        int n = Ports.Count;
        int server = room % n;
        if (seat == 1 && Kind == ServerKind.Cluster)
            server = (server + room / n % n) % n;
        return Ports[server];
    }

    /// <summary>The share of a cluster's rooms whose second player starts on another server: (n - 1) / n.</summary>
    public static double MovedShare(int servers) => (servers - 1) / (double)servers;

    public IEnumerable<string> Arguments() =>
    [
        Flag, Kind.ToString(), string.Join(',', Ports), Text(FirstRoom), Text(Rooms), Text(Threads),
        Text(Plan.StatesPerSecond), Text(Plan.CallsPerSecond), Text(ConnectsPerSecond), Text(StatusSeconds),
    ];

    public static ClientGroup Parse(IReadOnlyList<string> args)
    {
        if (args.Count != 10 || args[0] != Flag)
            throw new FormatException("a client process needs: --clients KIND PORTS FIRST ROOMS THREADS STATES CALLS CONNECTS STATUS");
        return new ClientGroup(Enum.Parse<ServerKind>(args[1]), [.. args[2].Split(',').Select(Number)], Number(args[3]), Number(args[4]),
            Number(args[5]), new TrafficPlan(Number(args[6]), Number(args[7])), Number(args[8]), Number(args[9]));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
