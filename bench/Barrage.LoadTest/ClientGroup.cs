using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>One client process's share of a run: which rooms, against which servers, on how many threads.</summary>
internal sealed record ClientGroup(ServerKind Kind, IReadOnlyList<int> Ports, int FirstRoom, int Rooms, int Threads, TrafficPlan Plan,
    int ConnectsPerSecond)
{
    public const string Flag = "--clients";

    /// <summary>When a client connects, in ticks after its process started: every client of the run in turn, at the run's rate.</summary>
    public long ConnectDelay(int room, int seat) => (2L * room + seat) * System.Diagnostics.Stopwatch.Frequency / ConnectsPerSecond;

    /// <summary>The server a client uses: its room's, rooms spread over the servers in turn.</summary>
    public int PortFor(int room, int seat) => Ports[room % Ports.Count];

    public IEnumerable<string> Arguments() =>
    [
        Flag, Kind.ToString(), string.Join(',', Ports), Text(FirstRoom), Text(Rooms), Text(Threads),
        Text(Plan.StatesPerSecond), Text(Plan.CallsPerSecond), Text(ConnectsPerSecond),
    ];

    public static ClientGroup Parse(IReadOnlyList<string> args)
    {
        if (args.Count != 9 || args[0] != Flag)
            throw new FormatException("a client process needs: --clients KIND PORTS FIRST ROOMS THREADS STATES CALLS CONNECTS");
        return new ClientGroup(Enum.Parse<ServerKind>(args[1]), [.. args[2].Split(',').Select(Number)], Number(args[3]), Number(args[4]),
            Number(args[5]), new TrafficPlan(Number(args[6]), Number(args[7])), Number(args[8]));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
