using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game;
using Barrage.Game.Battle;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Bench;

/// <summary>
/// A duel of two whole games on an in-memory room server, past the countdown: the red player
/// holds the aim joystick so its dots show, and both tanks fire every half second, so shells
/// are always in flight and bursting. One measured frame is a frame of both games and the server.
/// </summary>
public static class PlayGameBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const float ShotInterval = 0.5f;
    private static readonly GameConfig Config = new() { FirstScene = "PlayGame", Room = "BENCH" };

    public static Engine.Core.Game Create()
    {
        var network = new InMemoryNetwork();
        var server = new RoomServer(network.Server);
        var red = Player(network, 1);
        var black = Player(network, 2);
        red.Context.FrameStartHooks.Insert(0, () =>
        {
            server.Poll();
            black.Step(FrameTime);
            server.Poll();
        });

        for (int i = 0; i < 120; i++) red.Step(FrameTime);
        if (!red.RunUntil(() => CountTanks(red) == 2 && CountTanks(black) == 2, 1200, FrameTime))
            throw new InvalidOperationException("The benchmark duel did not start: the two tanks never met.");
        red.Run(4 * 60, FrameTime);

        Aim(red, new Vector3(0.6f, 0.8f, 0f), hold: true);
        Aim(black, new Vector3(-0.6f, 0.8f, 0f), hold: false);
        red.Run(120, FrameTime);
        Console.WriteLine($"playgame: {CountTanks(red)} tanks, {Count<BulletControl>(red)} + {Count<BulletControl>(black)} shells, {Count<Barrage.Game.Room.UICoTuong>(red)} room screen");
        return red;
    }

    private static Engine.Core.Game Player(InMemoryNetwork network, int seed)
    {
        var services = new GameServices { Random = new GameRandom(seed), Log = new SilentLog(), Prefs = PreferenceStore.InMemory() };
        var client = new NetworkClient(_ => network.CreateClientTransport());
        return BarrageGame.Create(services, Config, client, new ConnectionSettings());
    }

    /// <summary>Holds the aim joystick with an aim, and fires along it every half second.</summary>
    private static void Aim(Engine.Core.Game game, Vector3 aim, bool hold)
    {
        using var scope = game.Context.Enter();
        if (GameControl.Instance is not { } control) return;
        var joystick = JoystickDirection.Instance;
        if (joystick is not null) joystick.isHolding = hold;
        control.gameObject.AddComponent(new Trigger { aim = aim, joystick = hold ? joystick : null });
    }

    private static int CountTanks(Engine.Core.Game game) => Count<TankControl>(game);

    private static int Count<T>(Engine.Core.Game game) where T : class
    {
        using var scope = game.Context.Enter();
        return game.Context.Scene.Roots.Count(r => r.GetComponentInChildren<T>() is not null);
    }

    private sealed class Trigger : Behaviour
    {
        public Vector3 aim;
        public JoystickDirection? joystick;
        private float timer;

        protected override void Update()
        {
            if (joystick is not null) joystick.direction = aim;
            timer -= Time.deltaTime;
            if (timer > 0f) return;
            timer += ShotInterval;
            GameControl.Instance?.AddBullet(aim);
        }
    }
}
