using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Net;
using Barrage.Net.Server;

namespace Barrage.Game.Tests.Support;

/// <summary>
/// Several whole games in one process, each with its own preferences and device, all talking to
/// one real room server on loopback. Frames have a fixed game time; between frames the test
/// waits a moment of real time so packets can cross the loopback.
/// </summary>
public sealed class NetworkedGames : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<TestPlayer> players = new();

    public NetworkedGames(ServerSettings? settings = null) => Server = new LoopbackServer(settings);

    public LoopbackServer Server { get; }

    public IReadOnlyList<TestPlayer> Players => players;

    public sealed record TestPlayer(string Name, Engine.Core.Game Game, HeadlessDevice Device, MemoryLog Log, Engine.Audio.SilentAudio Audio)
    {
        public GameContext Context => Game.Context;

        /// <summary>Runs code with this player's game current.</summary>
        public T In<T>(Func<T> read)
        {
            using var scope = Game.Context.Enter();
            return read();
        }

        public void In(Action act)
        {
            using var scope = Game.Context.Enter();
            act();
        }
    }

    /// <summary>Adds a game that opens the given scene first; preferences start empty unless given.</summary>
    public TestPlayer Add(string name, GameConfig config, PreferenceStore? prefs = null, int seed = 1)
    {
        var device = new HeadlessDevice { DeviceName = name };
        var log = new MemoryLog();
        var audio = new Engine.Audio.SilentAudio();
        var services = new GameServices
        {
            Random = new GameRandom(seed),
            Log = log,
            Prefs = prefs ?? PreferenceStore.InMemory(),
            Device = device,
            Audio = audio,
        };
        var game = BarrageGame.Create(services, config, new NetworkClient(), Server.ClientSettings);
        var player = new TestPlayer(name, game, device, log, audio);
        players.Add(player);
        return player;
    }

    /// <summary>Steps every game one frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in players) p.Game.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps every game until the condition holds; fails the test with the message when it never
    /// does. The frame budget is game time; on a busy machine packets may need longer in real
    /// time, so the wait goes on past the budget until some seconds of real time have passed too.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 900)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !condition(); frame++)
        {
            if (frame >= maxFrames && clock.Elapsed > PatienceOnBusyMachine)
                throw new Xunit.Sdk.XunitException($"Gave up waiting for: {what}{Environment.NewLine}{Describe()}");
            Step();
        }
    }

    /// <summary>Each game's connection state and last log lines, to tell a slow machine from a fault.</summary>
    private string Describe() => string.Join(Environment.NewLine, players.Select(p =>
        $"{p.Name}: {p.In(() => Networking.Network.Client?.State.ToString() ?? "no client")}; " +
        string.Join(" | ", p.Log.Lines.TakeLast(6))));

    private static readonly TimeSpan PatienceOnBusyMachine = TimeSpan.FromSeconds(20);

    public void Dispose()
    {
        foreach (var p in players)
            using (p.Game.Context.Enter())
                Networking.Network.Service?.Dispose();
        Server.Dispose();
    }
}
