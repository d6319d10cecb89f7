using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Barrage.Net.Server;
using Barrage.Net.Transport;
using Barrage.Rules.Refereeing;
using Barrage.TestSupport;

namespace Barrage.Desktop.Tests;

/// <summary>
/// Two real games in their own processes duel on a room server in this one, over UDP on
/// 127.0.0.1. One game's process is stopped for longer than both timeouts, as a laptop lid or a
/// network gone for a while, and continued: it comes back into its seat of the same duel.
/// </summary>
public sealed partial class StoppedProcessRejoinTests
{
    private const int SignalStop = 19;
    private const int SignalContinue = 18;
    private static readonly TimeSpan Stopped = TimeSpan.FromSeconds(12);

    /// <summary>Real time a step may take on a machine busy with other test runs before the test gives up.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int signal);

    [DisplayFact]
    public void A_game_stopped_for_twelve_seconds_and_continued_comes_back_into_its_duel()
    {
        var settings = new ServerSettings { DisconnectTimeout = TimeSpan.FromSeconds(4) };
        var log = new ConcurrentQueue<string>();
        using var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, settings.MaxPeers, settings.DisconnectTimeout);
        using var server = new RoomServer(transport, settings, log.Enqueue, referees: new DuelReferees());
        bool Logged(string part) => log.Any(l => l.Contains(part, StringComparison.Ordinal));
        var games = new List<RunningGame>();
        void PumpUntil(Func<bool> condition, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > Patience)
                    Assert.Fail($"Gave up waiting for {what}.{Environment.NewLine}{string.Join(Environment.NewLine, log)}"
                        + string.Concat(games.Select(g => Environment.NewLine + "game: " + g.Output)));
                server.Poll();
                Thread.Sleep(2);
            }
        }
        void PumpFor(TimeSpan span)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < span)
            {
                server.Poll();
                Thread.Sleep(2);
            }
        }

        // A game that could not reach the server in its first seconds (a machine busy with other
        // test runs) says so and stops trying, as the developer road does: it is started again.
        RunningGame Seat(string name, int actor)
        {
            string[] args = ["--server", $"127.0.0.1:{transport.LocalPort}", "--scene", "PlayGame", "--room", "R1", "--size", "640x360", "--log"];
            for (int attempt = 1; ; attempt++)
            {
                var game = new RunningGame(args);
                games.Add(game);
                PumpUntil(() => Logged($"joined room \"R1\" as player {actor}") || game.GaveUp, $"the {name} game in the room");
                if (!game.GaveUp)
                    return game;
                string why = game.Output;
                games.Remove(game);
                game.Dispose();
                if (attempt == 3)
                    Assert.Fail($"The {name} game could not join the room: {why}");
            }
        }
        using var red = Seat("red", 1);
        using var black = Seat("black", 2);
        PumpFor(TimeSpan.FromSeconds(1));

        Assert.Equal(0, Signal(black.Id, SignalStop));
        try
        {
            PumpUntil(() => Logged("lost the connection; the seat in room \"R1\" is kept"), "the server to keep the stopped game's seat");
            PumpFor(Stopped - settings.DisconnectTimeout);
        }
        finally
        {
            Assert.Equal(0, Signal(black.Id, SignalContinue));
        }
        PumpUntil(() => Logged("took back seat 2 of room \"R1\""), "the continued game to take its seat back");
        long relayed = server.MessagesRelayed;
        PumpUntil(() => server.MessagesRelayed > relayed + 20, "the duel's traffic going on");

        Assert.DoesNotContain(log, l => l.Contains("left room", StringComparison.Ordinal) || l.Contains("did not come back", StringComparison.Ordinal));
        Assert.Equal(1, server.RoomCount);
        Assert.Equal(2, server.PlayersOnline);
        Assert.Equal(0, server.InternalFaults);
        Assert.False(red.HasExited || black.HasExited, "both games still run");
    }

    /// <summary>The built desktop program, running until the test ends, with its home in a temporary folder.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly DesktopProgram home = new();
        private readonly Process process;

        private readonly ConcurrentQueue<string> output = new();

        public RunningGame(IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(BuiltProgram.PathOf("Barrage.Desktop", "Barrage.dll"));
            foreach (string a in args) start.ArgumentList.Add(a);
            start.Environment["HOME"] = home.Home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home.Home, "data");
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, line) => { if (line.Data is { } text) output.Enqueue(text); };
            process.ErrorDataReceived += (_, line) => { if (line.Data is { } text) output.Enqueue(text); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public bool HasExited => process.HasExited;

        /// <summary>The game stopped before it was in the room: it exited, or its connection failed.</summary>
        public bool GaveUp => process.HasExited || output.Any(l => l.Contains("Disconnected from the room service", StringComparison.Ordinal));

        public string Output => string.Join(Environment.NewLine, output.TakeLast(20));

        public void Dispose()
        {
            if (!process.HasExited)
            {
                Signal(process.Id, SignalContinue);
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
            process.Dispose();
            home.Dispose();
        }
    }
}
