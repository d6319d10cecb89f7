using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Barrage.Rules;

namespace Barrage.LoadTest;

/// <summary>
/// A duel's traffic for the room server's referee: each tank is streamed as the game streams it
/// (its place, facing and cannon angle, then the load tool's stamp), driving to and fro on its
/// seat's ground at under its speed, and fires at the other tank every few seconds, a little off
/// at random, as players do. Without a referee on the server, the tank's game says when a shot hits
/// it, as games did when they decided their own hits, so both runs carry the same hits.
/// </summary>
internal sealed class DuelTraffic(bool firstSeat, bool saysOwnHits)
{
    public const int StateBytes = TankState.Size + TrafficStamp.Bytes;
    public const double ShotSeconds = 3.0;

    private const float DriveReach = 3f;
    private const float DriveSeconds = 4f;
    private const float CanonAngle = 35f;
    private const float Spread = 4f;

    private static readonly Ground Ground = new(DuelMap.Map);
    private static readonly long ShotInterval = (long)(ShotSeconds * Stopwatch.Frequency);

    private readonly Vector2 start = Start(firstSeat);
    private readonly Vector2 target = Start(!firstSeat);
    private readonly float phase = Random.Shared.NextSingle() * DriveSeconds;
    private long nextShot = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(ShotInterval);
    private TankState opponent;
    private bool hasOpponent;

    public bool SaysOwnHits => saysOwnHits;

    private float Facing => target.X > start.X ? 1f : -1f;

    /// <summary>The tank where it drives now, in the layout the game streams, with the stamp after it.</summary>
    public void WriteState(Span<byte> state, TrafficStamp stamp)
    {
        var place = PlaceAt(stamp.SentTicks);
        float facingAngle = Facing > 0f ? CanonAngle : -CanonAngle;
        TankState.WritePosition(state, new Vector3(place, 0f));
        BinaryPrimitives.WriteSingleLittleEndian(state[12..], Facing);
        BinaryPrimitives.WriteSingleLittleEndian(state[16..], facingAngle);
        stamp.Write(state[TankState.Size..]);
    }

    /// <summary>The stamp after the tank's state; false for a state too short to hold one.</summary>
    public static bool TryReadStamp(ReadOnlySpan<byte> state, out TrafficStamp stamp)
    {
        if (state.Length >= StateBytes)
            return TrafficStamp.TryRead(state[TankState.Size..], out stamp);
        stamp = default;
        return false;
    }

    /// <summary>The other tank's newest state, where its shots start.</summary>
    public void Opponent(ReadOnlySpan<byte> state) => hasOpponent = TankState.TryRead(state, out opponent) || hasOpponent;

    /// <summary>Whether the other tank's shot meets this tank where it drives now, as a game's own shell would find.</summary>
    public bool Hits(Vector3 direction, long nowTicks)
    {
        if (!hasOpponent)
            return false;
        var place = PlaceAt(nowTicks);
        var muzzle = TankShape.Muzzle(opponent.Place, opponent.Facing, opponent.CanonAngle);
        var velocity = new Vector2(direction.X, direction.Y) * DuelRules.ShellForce;
        int steps = (int)(DuelRules.LongestFlightSeconds / DuelRules.PhysicsStep);
        for (int n = 1; n <= steps; n++)
        {
            var shell = Ballistics.AfterSteps(muzzle, velocity, n, DuelRules.WorldGravity);
            if (TankShape.Touches(place, shell, DuelRules.ShellRadius))
                return true;
            if (Ground.Touches(shell, DuelRules.ShellRadius))
                return false;
        }
        return false;
    }

    /// <summary>The aim of a shot when one is due: the flat throw at the other tank's start, a little off.</summary>
    public Vector3? ShotDue(long nowTicks)
    {
        if (nowTicks < nextShot)
            return null;
        nextShot += ShotInterval;
        var place = PlaceAt(nowTicks);
        var muzzle = TankShape.Muzzle(place, Facing, Facing > 0f ? CanonAngle : -CanonAngle);
        var point = target + new Vector2((Random.Shared.NextSingle() * 2f - 1f) * Spread, 0.4f);
        return Ballistics.AimAt(muzzle, point, DuelRules.ShellForce, DuelRules.WorldGravity) is { } aim ? new Vector3(aim, 0f) : null;
    }

    private Vector2 PlaceAt(long ticks)
    {
        float seconds = (float)(ticks / (double)Stopwatch.Frequency) + phase;
        float x = start.X + DriveReach * MathF.Sin(seconds * 2f * MathF.PI / DriveSeconds);
        return new Vector2(x, Ground.StandingHeight(x) ?? start.Y);
    }

    private static Vector2 Start(bool first)
    {
        var point = first ? DuelMap.StartPos1 : DuelMap.StartPos2;
        return new Vector2(point.X, point.Y);
    }
}
