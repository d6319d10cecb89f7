using System.Numerics;
using System.Text;
using Barrage.Net.Protocol;
using Barrage.Net.Server;

namespace Barrage.Rules.Refereeing;

/// <summary>
/// The referee of a duel room. Each tank's place comes from its owner's stream only, held to what
/// a tank can do; each shot is flown against the ground and the tanks; a tank the shell reaches,
/// and a tank that goes into the water, takes its hits from the server. The games' own word on a
/// hit is kept from the room.
/// </summary>
public sealed class DuelReferee(IRefereeRoom room, Ground ground) : IRoomReferee
{
    private static readonly byte[] ShotCall = Encoding.UTF8.GetBytes(DuelRules.ShotCall);
    private static readonly byte[] HitCall = Encoding.UTF8.GetBytes(DuelRules.HitCall);

    /// <summary>A tank fires a shot or two before its first state at most; a game that fires on and never streams is not heard.</summary>
    private const int MostEarlyShots = 8;

    private readonly Dictionary<int, RefereedTank> tanks = [];

    /// <summary>The same tanks in a list, which the shots walk at every step without an enumerator object.</summary>
    private readonly List<RefereedTank> inRoom = [];
    private readonly List<ShotInFlight> shots = [];

    /// <summary>Shots of tanks the server has no state of yet: they fly from the first one, as of when they came.</summary>
    private readonly List<(RefereedTank Tank, Vector2 Direction, TimeSpan At)> early = [];
    private Action<RefereedTank>? hit;

    /// <summary>Hits the referee announced, one per hit (the water's eleven count eleven).</summary>
    public int HitsAnnounced { get; private set; }

    public void Spawned(int viewId, int owner, string template) => Add(viewId, owner, template, inPlay: false);

    public void TakenOver(int viewId, int owner, string template) => Add(viewId, owner, template, inPlay: true);

    private void Add(int viewId, int owner, string template, bool inPlay)
    {
        if (template != DuelRules.TankTemplate || tanks.ContainsKey(viewId))
            return;
        var tank = new RefereedTank(viewId, owner, ground, inPlay);
        tanks[viewId] = tank;
        inRoom.Add(tank);
    }

    public void Removed(int viewId)
    {
        if (!tanks.Remove(viewId, out var tank))
            return;
        tank.IsGone = true;
        inRoom.Remove(tank);
        early.RemoveAll(shot => shot.Tank == tank);
    }

    public StateVerdict State(int viewId, Span<byte> state)
    {
        if (!tanks.TryGetValue(viewId, out var tank))
            return StateVerdict.Relay;
        if (!TankState.TryRead(state, out var streamed))
        {
            // A state the copies could not show right: the tank stays where it was.
            if (!tank.HasState || state.Length < TankState.Size)
                return StateVerdict.Relay;
            TankState.WritePosition(state, tank.Latest.Position);
            return StateVerdict.Clamped;
        }
        var held = tank.Accept(streamed, room.Now);
        if (early.Count > 0)
            FireEarlyShotsOf(tank);
        if (tank.EntersWater())
            Hit(tank, DuelRules.WaterHits);
        if (held.Position == streamed.Position)
            return StateVerdict.Relay;
        TankState.WritePosition(state, held.Position);
        return StateVerdict.Clamped;
    }

    public bool Call(int viewId, int sender, ReadOnlySpan<byte> method, ReadOnlySpan<byte> arguments)
    {
        if (!tanks.TryGetValue(viewId, out var tank))
            return true;
        if (method.SequenceEqual(HitCall))
            return false;
        if (method.SequenceEqual(ShotCall) && CallArguments.TryReadSingleVector3(arguments, out var direction))
        {
            if (tank.HasState)
                Fire(tank, new Vector2(direction.X, direction.Y), room.Now);
            else if (early.Count < MostEarlyShots)
                early.Add((tank, new Vector2(direction.X, direction.Y), room.Now));
        }
        return true;
    }

    public bool Advance()
    {
        var now = room.Now;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            shots[i].Advance(now, inRoom, hit ??= tank => Hit(tank));
            if (shots[i].Decided)
                shots.RemoveAt(i);
        }
        return shots.Count > 0;
    }

    private void Fire(RefereedTank shooter, Vector2 direction, TimeSpan firedAt)
    {
        var at = shooter.Latest;
        var muzzle = TankShape.Muzzle(at.Place, at.Facing, at.CanonAngle);
        var targets = inRoom.Select(t => (t, room.RoundTripOf(t.Owner)));
        shots.Add(new ShotInFlight(muzzle, direction, firedAt, ground, targets));
        room.WakeMe();
    }

    private void FireEarlyShotsOf(RefereedTank tank)
    {
        foreach (var shot in early.Where(s => s.Tank == tank))
            Fire(tank, shot.Direction, shot.At);
        early.RemoveAll(shot => shot.Tank == tank);
    }

    private void Hit(RefereedTank tank, int times = 1)
    {
        for (int i = 0; i < times; i++)
            room.Announce(tank.ViewId, DuelRules.HitCall);
        HitsAnnounced += times;
    }
}
