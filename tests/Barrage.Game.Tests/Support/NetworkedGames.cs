using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Net.Client;
using Barrage.Net.Server;

namespace Barrage.Game.Tests.Support;

/// <summary>
/// Several whole games in one process, each with its own preferences and device, all talking to
/// one room server. By default the server and the games share the in-memory transport and the
/// server is served inside the frame loop: a frame is a frame, and every run of a test sees the
/// same frames whatever the machine's load. <see cref="OverUdp"/> puts the same games on a real
/// server on loopback instead, for what only UDP shows.
/// </summary>
public sealed class NetworkedGames : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(Frame);

    private readonly List<TestPlayer> players = new();
    private readonly Dictionary<TestPlayer, SentinelWatch> sentinels = new();
    private readonly HashSet<TestPlayer> vanished = new();
    private int lastSentinel;

    public NetworkedGames(ServerSettings? settings = null)
        : this(new MemoryServer(settings))
    {
    }

    private NetworkedGames(ITestServer server) => Server = server;

    /// <summary>Games on a real room server on 127.0.0.1, each over the game's own UDP client.</summary>
    public static NetworkedGames OverUdp(ServerSettings? settings = null) => new(new LoopbackServer(settings));

    public ITestServer Server { get; }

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

    /// <summary>
    /// Adds a game that opens the given scene first; preferences start empty unless given. A game
    /// that may vanish later gets a client that answers only while its game is stepped.
    /// </summary>
    public TestPlayer Add(string name, GameConfig config, PreferenceStore? prefs = null, int seed = 1, bool canVanish = false)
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
        var client = Server.CreateClient(canVanish);
        var watch = new SentinelWatch();
        client.AddCallbackTarget(watch);
        var game = BarrageGame.Create(services, config, client, Server.ClientSettings);
        var player = new TestPlayer(name, game, device, log, audio);
        players.Add(player);
        sentinels[player] = watch;
        return player;
    }

    /// <summary>Runs every game one frame at a time, the server served in between.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Server.RunFrame(() =>
            {
                foreach (var p in players.Except(vanished)) p.Game.Step(Frame);
            }, FrameTime);
    }

    /// <summary>
    /// The player's machine goes away without a goodbye: its game is no longer stepped, so a client
    /// added with canVanish sends and answers nothing more and the server's timeout has to notice.
    /// </summary>
    public void Vanish(TestPlayer player) => vanished.Add(player);

    /// <summary>A vanished player's machine runs again (a process continued after it was stopped).</summary>
    public void Return(TestPlayer player) => vanished.Remove(player);

    /// <summary>Over the in-memory transport: the player's connection breaks, and both ends notice it.</summary>
    public void Drop(TestPlayer player) => ((MemoryServer)Server).Drop(player.In(() => Networking.Network.Client!));

    /// <summary>Over the in-memory transport: the player's machine loses its network, so its line breaks and no new one can be made.</summary>
    public void GoOffline(TestPlayer player)
    {
        player.Device.Reachability = NetworkReachability.NotReachable;
        ((MemoryServer)Server).CutOff(player.In(() => Networking.Network.Client!));
        Drop(player);
    }

    public void GoOnline(TestPlayer player)
    {
        player.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ((MemoryServer)Server).CutOff(player.In(() => Networking.Network.Client!), off: false);
    }

    /// <summary>
    /// Steps every game until the condition holds; fails the test with the message when it has not
    /// after the frame budget (and, over UDP, after the server's real-time patience as well).
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 900)
    {
        long? waitingSince = Server.Patience > TimeSpan.Zero ? TimeProvider.System.GetTimestamp() : null;
        for (int frame = 0; !condition(); frame++)
        {
            bool outOfPatience = waitingSince is not { } since || TimeProvider.System.GetElapsedTime(since) > Server.Patience;
            if (frame >= maxFrames && outOfPatience)
                throw new Xunit.Sdk.XunitException($"Gave up waiting for: {what}{Environment.NewLine}{Describe()}");
            Step();
        }
    }

    /// <summary>
    /// Each sender in turn sends a sentinel (a player property of its own, on the channel of its
    /// calls and property changes) and the games step until every player in the sender's room, or
    /// the sender alone outside a room, has heard it. Whatever the sender sent before, and whatever
    /// the server sent those players before answering it, has arrived by then: a check that
    /// something did not happen may follow.
    /// </summary>
    public void Sentinel(params TestPlayer[] senders)
    {
        foreach (var sender in senders)
        {
            int sentinel = ++lastSentinel;
            string? room = sender.In(() => Networking.Network.Client!.CurrentRoom?.Name);
            var hearers = room is null ? [sender] : players.Except(vanished).Where(p => p.In(() => Networking.Network.Client!.CurrentRoom?.Name) == room).ToList();
            sender.In(() => Networking.Network.Client!.LocalPlayer.SetCustomProperties(
                new Dictionary<string, object?> { [SentinelWatch.Key] = sentinel }));
            RunUntil(() => hearers.All(p => sentinels[p].Heard.Contains(sentinel)), $"{sender.Name}'s sentinel {sentinel} heard by {string.Join(", ", hearers.Select(p => p.Name))}");
        }
    }

    /// <summary>Each game's connection state and last log lines, to tell a slow machine from a fault.</summary>
    private string Describe() => string.Join(Environment.NewLine, players.Select(p =>
        $"{p.Name}: {p.In(() => Networking.Network.Client?.State.ToString() ?? "no client")}; " +
        string.Join(" | ", p.Log.Lines.TakeLast(6))));

    /// <summary>
    /// Every player kept the one connection it made: no seat kept for a lost line, none taken back,
    /// no second connect behind the game's back.
    /// </summary>
    public void AssertNoSilentReturn()
    {
        var log = Server.Log.ToList();
        Assert.DoesNotContain(log, l => l.Contains("lost the connection", StringComparison.Ordinal)
            || l.Contains("took back seat", StringComparison.Ordinal) || l.Contains("came back on another connection", StringComparison.Ordinal));
        Assert.Equal(players.Count, log.Count(l => l.StartsWith("connected: ", StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        foreach (var p in players) p.Game.Dispose();
        Server.Dispose();
    }

    /// <summary>The sentinels one game has heard, its own and those of the players in its room.</summary>
    private sealed class SentinelWatch : INetworkCallbacks
    {
        public const string Key = "TestSentinel";

        public HashSet<int> Heard { get; } = new();

        void INetworkCallbacks.OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
        {
            if (changed.TryGetValue(Key, out var value) && value is int sentinel) Heard.Add(sentinel);
        }
    }
}
