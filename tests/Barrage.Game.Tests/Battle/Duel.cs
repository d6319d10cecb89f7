using System.Numerics;
using Barrage.Engine.Platform;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.Battle;

/// <summary>
/// A duel on the test room server: the red player's game opens room "R1" straight from the
/// command-line road, then the black player's game joins it. Every game records the remote
/// calls it receives, so tests can count what crossed the network and who sent it.
/// </summary>
public sealed class Duel : IDisposable
{
    public static readonly GameConfig Config = new() { FirstScene = "PlayGame", Room = "R1" };

    private readonly Dictionary<NetworkedGames.TestPlayer, CallLog> calls = new();

    public Duel(bool withBlack = true, int redFlag = 0, int blackFlag = 0)
    {
        Red = Join("red", redFlag);
        Games.RunUntil(() => OwnTank(Red) is not null, "the red tank to be spawned");
        if (withBlack) AddBlack(blackFlag);
    }

    public NetworkedGames Games { get; } = new();
    public NetworkedGames.TestPlayer Red { get; }
    public NetworkedGames.TestPlayer? Black { get; private set; }

    public void AddBlack(int flag = 0)
    {
        var black = Join("black", flag);
        Black = black;
        Games.RunUntil(() => Tanks(Red).Count == 2 && Tanks(black).Count == 2, "both tanks on both machines");
    }

    public CallLog CallsOn(NetworkedGames.TestPlayer player) => calls[player];

    public static IReadOnlyList<TankControl> Tanks(NetworkedGames.TestPlayer on) => on.In(() =>
        on.Context.Scene.Roots.Select(r => r.GetComponent<TankControl>()).OfType<TankControl>().Where(t => t.IsAlive).ToList());

    public static TankControl? OwnTank(NetworkedGames.TestPlayer on) => on.In(() => GameControl.Instance?.Tank1?.GetComponent<TankControl>());

    /// <summary>The copy, on one machine, of the tank that another player owns.</summary>
    public static TankControl TankOf(NetworkedGames.TestPlayer owner, NetworkedGames.TestPlayer on)
    {
        int actor = owner.In(() => Network.LocalPlayer!.ActorNumber);
        return Tanks(on).Single(t => on.In(() => t.networkView!.ownerActorNumber) == actor);
    }

    public static IReadOnlyList<BulletControl> Shells(NetworkedGames.TestPlayer on) => on.In(() =>
        on.Context.Scene.Roots.Select(r => r.GetComponent<BulletControl>()).OfType<BulletControl>().Where(b => b.IsAlive).ToList());

    public static int ActorOf(NetworkedGames.TestPlayer player) => player.In(() => Network.LocalPlayer!.ActorNumber);

    /// <summary>Steps until the start countdown has run out on both machines and the battle controls show.</summary>
    public void RunCountdown() =>
        Games.RunUntil(() => Games.Players.All(p => p.In(() => GameControl.Instance!.JoyStickDirection!.gameObject.activeInHierarchy)),
            "the battle controls after the countdown", maxFrames: 400);

    public void Dispose() => Games.Dispose();

    /// <summary>
    /// The player fires back along its tank: the shell meets the tank at once, so the room server
    /// sees a hit on it as surely as on its own screen. The quickest real hit the server decides.
    /// </summary>
    public static void ShootSelf(NetworkedGames.TestPlayer player) => player.In(() =>
    {
        float facing = MathF.Sign(OwnTank(player)!.transform.localScale.X);
        GameControl.Instance!.AddBullet(new Vector3(-facing, 0f, 0f));
    });

    /// <summary>The shooter fires the flat throw from its muzzle through the middle of the target's tank, a little high, as the shell falls below the dots.</summary>
    public static void ShootAt(NetworkedGames.TestPlayer shooter, NetworkedGames.TestPlayer target)
    {
        ShootAtPoint(shooter, target.In(() => OwnTank(target)!.transform.position) + new Vector3(0f, 0.4f, 0f));
    }

    public static void ShootAtPoint(NetworkedGames.TestPlayer shooter, Vector3 point)
    {
        var aim = AimAt(shooter, point);
        shooter.In(() => GameControl.Instance!.AddBullet(aim));
    }

    public static Vector3 AimAt(NetworkedGames.TestPlayer shooter, Vector3 point)
    {
        var muzzle = shooter.In(() => OwnTank(shooter)!.BulletPos!.transform.position);
        var aim = Rules.Ballistics.AimAt(new Vector2(muzzle.X, muzzle.Y), new Vector2(point.X, point.Y), Rules.DuelRules.ShellForce, Rules.DuelRules.WorldGravity)
            ?? throw new Xunit.Sdk.XunitException("The point is out of reach.");
        return new Vector3(aim, 0f);
    }

    /// <summary>Drives the player's tank at full speed towards x, as the movement joystick would, until it is there.</summary>
    public void Drive(NetworkedGames.TestPlayer player, float x, int maxFrames = 900)
    {
        var tank = OwnTank(player)!;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            float left = x - player.In(() => tank.transform.position.X);
            if (MathF.Abs(left) < 0.2f) return;
            player.In(() => GameControl.Instance!.MoveGameOB(tank.gameObject, Math.Clamp(left * 6f, -1f, 1f), GameControl.MoveSpeed));
            Games.Step();
        }
        throw new Xunit.Sdk.XunitException($"{player.Name}'s tank did not reach x = {x}.");
    }

    private NetworkedGames.TestPlayer Join(string name, int flag)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(KeySave.OldFlag, flag);
        var player = Games.Add(name, Config, prefs);
        var log = new CallLog();
        player.In(() => Network.Client!.AddCallbackTarget(log));
        calls[player] = log;
        return player;
    }

    /// <summary>Every remote call a game receives: method, sender and arguments.</summary>
    public sealed class CallLog : INetworkCallbacks
    {
        public List<RemoteCall> Received { get; } = new();

        public int Count(string method, int? sender = null) =>
            Received.Count(c => c.Method == method && (sender is null || c.SenderActorNumber == sender));

        void INetworkCallbacks.OnCallReceived(RemoteCall call) => Received.Add(call);
    }
}

internal sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}

internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
