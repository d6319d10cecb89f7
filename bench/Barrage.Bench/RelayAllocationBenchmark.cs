/*
 * Measures the room server's allocations per relayed message by keeping server and load in
 * separate processes. Run starts the child, fills each room with two games, waits until all are
 * playing, warms up, and reads the child's counters before and after the measured span.
 * ServerChild talks to Serve over standard input and output: a port line first, then one reply per
 * request. The games are driven by a single loop on the calling thread, where Step services each
 * client and sends whatever is due.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Hosting;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Bench;

/// <summary>
/// Bytes the room server allocates per relayed message in the steady state, over real UDP on
/// 127.0.0.1: the server (the same <see cref="ServerHost"/> the dedicated server runs, session layer
/// included) runs in a child process, so the count is the server's alone, and rooms of two games
/// here stream states and send calls at the game's rates. The count is the child's whole process
/// (GC.GetTotalAllocatedBytes), runtime and library included, between two points after warming up.
/// </summary>
public static class RelayAllocationBenchmark
{
    private const int StatesPerSecond = 15;
    private const int CallsPerSecond = 1;
    // Long enough for the library's path MTU probes (four, a second apart) and its packet pool to settle.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);

    public static int Run(int rooms, int seconds)
    {
        using var server = ServerChild.Start();
        var games = new List<Game>();
        for (int room = 0; room < rooms; room++)
        {
            // Both games of a pair use the same room name, which is how they meet.
            games.Add(new Game(server.Port, $"A{room}"));
            games.Add(new Game(server.Port, $"A{room}"));
        }
        Console.WriteLine($"Relay allocation: {rooms} rooms of two games over UDP on 127.0.0.1, {StatesPerSecond} states and {CallsPerSecond} call a second each; " +
            "the server runs in a child process.");
        var settle = Stopwatch.StartNew();
        // All games must be playing before warm-up starts; if some are not after 60 s, the run
        // ends with exit code 1.
        while (games.Any(g => !g.IsPlaying))
        {
            if (settle.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.Error.WriteLine($"relay allocation: only {games.Count(g => g.IsPlaying)} of {games.Count} games got into play");
                return 1;
            }
            Step(games);
        }
        Drive(games, WarmUp);
        // Counters are cumulative since the child started, so only the difference between two
        // readings describes the measured span.
        var before = server.Figures();
        long receivedBefore = games.Sum(g => g.Received);
        Drive(games, TimeSpan.FromSeconds(seconds));
        var after = server.Figures();
        long bytes = after.Allocated - before.Allocated;
        long relayed = after.Relayed - before.Relayed;
        long received = games.Sum(g => g.Received) - receivedBefore;
        // The floor of 1 avoids dividing by zero when nothing was relayed.
        Console.WriteLine($"relay-alloc: {(double)bytes / Math.Max(1, relayed):N2} bytes per relayed message " +
            $"({bytes:N0} bytes over {relayed:N0} relayed messages in {seconds} s; " +
            $"gen0/1/2 collections {after.Gen0 - before.Gen0}/{after.Gen1 - before.Gen1}/{after.Gen2 - before.Gen2}; {received:N0} of them seen arriving)");
        foreach (var game in games)
            game.Dispose();
        return 0;
    }

    /// <summary>The child's side: a room server on loopback that answers "figures" until "quit".</summary>
    public static int Serve()
    {
        // Port 0 lets the system pick a free port, which the next line reports to the parent. The
        // peer limits are raised because all the games connect from one address.
        using var host = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { MaxPeers = 10_000, MaxPeersPerAddress = 10_000 });
        Console.WriteLine($"PORT {host.Port}");
        // A closed input ends the loop just as "quit" does, so the child does not outlive a parent
        // that has gone. Any other line is answered with figures.
        while (Console.ReadLine() is { } line && line != "quit")
        {
            var statistics = host.Statistics;
            // The order of these fields is a contract with ServerChild.Figures, which reads them
            // by position after the leading word.
            Console.WriteLine($"FIGURES {GC.GetTotalAllocatedBytes(precise: true)} {statistics.MessagesRelayed} " +
                $"{GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}");
        }
        return 0;
    }

    private static void Drive(List<Game> games, TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
            Step(games);
    }

    private static void Step(List<Game> games)
    {
        // One timestamp serves the whole pass, so all games judge their send times against the
        // same moment.
        long now = Stopwatch.GetTimestamp();
        foreach (var game in games)
            game.Step(now);
        // Yields the processor between passes; a pass therefore takes at least about a
        // millisecond, well below the 66 ms between states.
        Thread.Sleep(1);
    }

    private readonly record struct ChildFigures(long Allocated, long Relayed, int Gen0, int Gen1, int Gen2);

    private sealed class ServerChild : IDisposable
    {
        private readonly Process process;

        private ServerChild(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static ServerChild Start()
        {
            string self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // When launched through the dotnet host, the process path is the host itself, so the
            // assembly must be passed as its first argument, before the switch.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                start.ArgumentList.Add(typeof(RelayAllocationBenchmark).Assembly.Location);
            start.ArgumentList.Add("--relay-alloc-server");
            var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the server process.");
            // Blocks until the child has started its server and printed its port, so clients
            // created afterwards have something to connect to. "PORT 5000" yields 5000.
            string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The server process ended at once.");
            return new ServerChild(process, int.Parse(line["PORT ".Length..]));
        }

        public ChildFigures Figures()
        {
            // Each request is followed by reading exactly one line, which keeps requests and
            // replies in step; the child must print nothing else on its output.
            process.StandardInput.WriteLine("figures");
            string[] parts = process.StandardOutput.ReadLine()!.Split(' ');
            return new ChildFigures(long.Parse(parts[1]), long.Parse(parts[2]), int.Parse(parts[3]), int.Parse(parts[4]), int.Parse(parts[5]));
        }

        public void Dispose()
        {
            // Asks the child to leave by itself and kills it only if it is still running after 5
            // s.
            process.StandardInput.WriteLine("quit");
            if (!process.WaitForExit(5000))
                process.Kill();
            process.Dispose();
        }
    }

    /// <summary>A game in a room: spawns a tank, streams it and calls on it.</summary>
    private sealed class Game : INetworkCallbacks, IDisposable
    {
        /// <summary>
        /// In Stopwatch ticks, the unit of the timestamps passed to Step: at 10,000,000 ticks a
        /// second this is 666,666, about 66.7 ms.
        /// </summary>
        private static readonly long StateInterval = Stopwatch.Frequency / StatesPerSecond;
        private static readonly long CallInterval = Stopwatch.Frequency / CallsPerSecond;
        private readonly NetworkClient client;
        private readonly string room;
        private readonly byte[] state = new byte[24];
        private int tank;
        /// <summary>
        /// Set while a join request is outstanding, so Step does not ask again on each pass; the
        /// failure callbacks clear it to allow another try.
        /// </summary>
        private bool joining;
        private long nextState;
        private long nextCall;

        public Game(int port, string room)
        {
            this.room = room;
            client = new NetworkClient(s => new LiteNetClientTransport(s, manualMode: true));
            client.AddCallbackTarget(this);
            client.NickName = room;
            client.Connect(new ConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(20) });
        }

        /// <summary>
        /// Needs this game's own tank as well as two players in the room, so nothing is streamed to
        /// an empty seat.
        /// </summary>
        public bool IsPlaying => tank != 0 && client.CurrentRoom?.PlayerCount == 2;

        public long Received { get; private set; }

        public void Step(long now)
        {
            // Runs before the checks below, on every pass, even while the game is not yet playing.
            client.Service();
            if (client.IsConnectedAndReady && !client.InRoom && !joining)
                joining = client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 2 });
            if (tank == 0 && client.InRoom)
                tank = client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
            if (!IsPlaying)
                return;
            if (now >= nextState)
            {
                // Counted from now and not from the previous due time, so a late pass delays later
                // sends instead of causing a burst to catch up. The initial value of 0 makes the
                // first send happen at once.
                nextState = now + StateInterval;
                // Only the first 8 of the 24 bytes change, so successive states differ while the
                // size stays constant.
                BinaryPrimitives.WriteInt64LittleEndian(state, now);
                client.SendState(tank, state);
            }
            if (now >= nextCall)
            {
                nextCall = now + CallInterval;
                client.SendCall(tank, "Ping", now.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        /// <summary>
        /// Counts arrivals in this process, states and calls alike, as a check to print beside the
        /// server's own relay count.
        /// </summary>
        public void OnStateReceived(int viewId, ReadOnlySpan<byte> received) => Received++;

        public void OnCallReceived(RemoteCall call) => Received++;

        /// <summary>
        /// The next Step then sends a new join request, as long as the client is still connected
        /// and ready.
        /// </summary>
        public void OnJoinRoomFailed(short returnCode, string message) => joining = false;

        public void OnCreateRoomFailed(short returnCode, string message) => joining = false;

        public void Dispose() => client.Dispose();
    }
}
