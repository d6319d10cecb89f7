using System.Numerics;

namespace Barrage.Rules.Refereeing;

/// <summary>
/// A duel tank as the server knows it: where its owner streamed it, kept by the time each state
/// arrived, after holding each state to what a tank can do. A tank drives along the ground at
/// its speed; it cannot rise above the ground it stands on, sink into it, or climb in the air.
/// </summary>
/// <param name="inPlay">A tank that was already driving on another server: its first state is where it is, on the ground.</param>
internal sealed class RefereedTank(int viewId, int owner, Ground ground, bool inPlay = false)
{
    /// <summary>States kept: a few seconds at the game's stream rate, longer than any shell flies.</summary>
    private const int Kept = 96;

    /// <summary>How far past its speed a tank may drive at most: what a stream's bunched states need, and no more.</summary>
    private static readonly float MostAhead = DuelRules.TankSpeed * 0.5f;

    /// <summary>Slack for what the physics world does beside the driving: contacts, slopes, rounding.</summary>
    private const float SpeedSlack = 1.25f;
    private const float HeightSlack = 0.75f;

    /// <summary>A tank is placed a little above the ground at its start and falls the rest.</summary>
    private const float DropSlack = 1.5f;

    private readonly (TimeSpan At, TankState State)[] history = new (TimeSpan, TankState)[Kept];
    /// <summary>How near a start point a tank's first place must be.</summary>
    private const float StartReach = 3f;

    private int count;
    private bool placed;
    private int newest = -1;
    private float allowance = MostAhead;

    public int ViewId { get; } = viewId;
    public int Owner { get; } = owner;
    public bool InWater { get; private set; }

    /// <summary>Set when the tank leaves the room: shots in the air judge it no more.</summary>
    public bool IsGone { get; set; }

    public bool HasState => count > 0;

    public TankState Latest => history[newest].State;

    public TimeSpan LatestAt => history[newest].At;

    /// <summary>Takes a streamed state at its arrival and returns it held to what the tank can do.</summary>
    public TankState Accept(TankState state, TimeSpan now)
    {
        var held = placed ? Moved(state, now) : Placed(state);
        newest = (newest + 1) % Kept;
        history[newest] = (now, held);
        count = Math.Min(count + 1, Kept);
        return held;
    }

    /// <summary>Sets whether the tank is in the water now; true when it has just gone in.</summary>
    public bool EntersWater()
    {
        bool was = InWater;
        InWater = ground.InWater(Latest.Place);
        return InWater && !was;
    }

    /// <summary>
    /// False when the tank cannot have been near enough to touch a shell there at that time: it
    /// drives no faster than its speed and falls no faster than a few units a second from its
    /// newest place. Most of a flight is far from every tank, so this spares the walk back through its states.
    /// </summary>
    public bool MayTouch(Vector2 shell, TimeSpan time)
    {
        var newestPlace = history[newest].State.Place;
        float since = (float)Math.Abs((history[newest].At - time).TotalSeconds);
        float reachX = TankShape.HalfSize.X + DuelRules.ShellRadius + 1f + since * DuelRules.TankSpeed * SpeedSlack;
        float reachY = TankShape.HalfSize.Y + DuelRules.ShellRadius + 1f + since * FallingSpeed;
        return MathF.Abs(shell.X - newestPlace.X) <= reachX && MathF.Abs(shell.Y - newestPlace.Y) <= reachY;
    }

    /// <summary>Faster than a tank falls in the few seconds a shot can look back.</summary>
    private const float FallingSpeed = 30f;

    /// <summary>Where the tank was by the states that had arrived at that time, straight between two of them.</summary>
    public TankState At(TimeSpan time)
    {
        var (lastAt, last) = history[newest];
        if (time >= lastAt || count == 1) return last;
        for (int i = 1; i < count; i++)
        {
            var (earlierAt, earlier) = history[(newest - i + Kept) % Kept];
            var (laterAt, later) = history[(newest - i + 1 + Kept) % Kept];
            if (time < earlierAt) continue;
            double span = (laterAt - earlierAt).TotalSeconds;
            float t = span > 0 ? (float)((time - earlierAt).TotalSeconds / span) : 1f;
            return later with { Position = Vector3.Lerp(earlier.Position, later.Position, t) };
        }
        return history[(newest - count + 1 + Kept) % Kept].State;
    }

    /// <summary>
    /// A tank is spawned somewhere and then put on its seat's start point: until a state shows it
    /// there, it stands at the start point nearest to where its owner says (a map without start
    /// points, or a tank taken over already in play, takes the first place given).
    /// </summary>
    private TankState Placed(TankState state)
    {
        var map = ground.Map;
        var place = state.Place;
        if (map.StartPoints.Count > 0 && !inPlay)
        {
            var start = map.StartPoints.MinBy(p => Vector2.Distance(p, place));
            if (Vector2.Distance(start, place) > StartReach)
                place = start;
            else
                placed = true;
        }
        else
        {
            placed = true;
        }
        float x = Math.Clamp(place.X, map.BackdropMin.X, map.BackdropMax.X);
        float y = ground.StandingHeight(x) is { } standing ? Math.Clamp(place.Y, standing - HeightSlack, standing + DropSlack) : place.Y;
        return state with { Position = new Vector3(x, y, state.Position.Z) };
    }

    private TankState Moved(TankState state, TimeSpan now)
    {
        var (lastAt, last) = history[newest];
        float elapsed = (float)Math.Max(0.0, (now - lastAt).TotalSeconds);
        allowance = Math.Min(allowance + elapsed * DuelRules.TankSpeed * SpeedSlack, MostAhead + elapsed * DuelRules.TankSpeed * SpeedSlack);
        float dx = state.Position.X - last.Position.X;
        if (MathF.Abs(dx) > allowance) dx = MathF.CopySign(allowance, dx);
        allowance = Math.Max(0f, allowance - MathF.Abs(dx));
        float x = last.Position.X + dx;

        float y = state.Position.Y;
        if (ground.StandingHeight(x) is { } standing)
            y = Math.Clamp(y, standing - HeightSlack, Math.Max(standing + HeightSlack, Math.Min(y, last.Position.Y)));
        else
            y = Math.Min(y, last.Position.Y + HeightSlack);
        return state with { Position = new Vector3(x, y, state.Position.Z) };
    }
}
