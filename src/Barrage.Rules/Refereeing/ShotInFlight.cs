using System.Numerics;

namespace Barrage.Rules.Refereeing;

/// <summary>
/// One shot as the server flies it: the shell's path in physics steps from the shooter's muzzle,
/// and for each tank of the room whether that path reaches it. Each tank is judged as its owner's
/// own screen showed the shot: the shell set off there when the call arrived, half a round trip
/// after the server relayed it, and the tank stood where its owner's states say it stood then,
/// states that reach the server another half round trip later. So each tank's decision waits
/// until its owner's states of the whole flight are in (or until they are overdue: a player who
/// is away is judged where the tank was last seen).
/// </summary>
internal sealed class ShotInFlight
{
    /// <summary>How long a decision waits past its time for states that are late before it takes the last one known.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(0.3);

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(DuelRules.PhysicsStep);

    /// <summary>
    /// Beside the round trip the connection measures, a game takes what arrived only at the start
    /// of its next frame, and its states leave at frame starts: two frames of a 60 a second game,
    /// the lag that agreed best with the victims' screens at 50 and 150 ms.
    /// </summary>
    public static readonly TimeSpan FrameLag = TimeSpan.FromSeconds(2.0 / 60.0);
    private static readonly int LongestSteps = (int)MathF.Ceiling(DuelRules.LongestFlightSeconds / DuelRules.PhysicsStep);

    private readonly Vector2 start;
    private readonly Vector2 velocity;
    private readonly TimeSpan firedAt;
    private readonly int landingStep;
    private readonly List<Judged> waiting = [];

    public ShotInFlight(Vector2 muzzle, Vector2 direction, TimeSpan firedAt, Ground ground, IEnumerable<(RefereedTank Tank, TimeSpan Lead)> targets)
    {
        start = muzzle;
        // The aim gives a unit direction; a longer one would fly faster than any tank can fire.
        velocity = (direction.Length() > 1f ? Vector2.Normalize(direction) : direction) * DuelRules.ShellForce;
        this.firedAt = firedAt;
        landingStep = LongestSteps;
        for (int n = 1; n <= LongestSteps; n++)
        {
            if (!ground.Touches(ShellAt(n), DuelRules.ShellRadius)) continue;
            landingStep = n;
            break;
        }
        foreach (var (tank, lead) in targets)
            waiting.Add(new Judged(tank, lead + FrameLag));
    }

    public bool Decided => waiting.Count == 0;

    public Vector2 ShellAt(int step) => Ballistics.AfterSteps(start, velocity, step, DuelRules.WorldGravity);

    /// <summary>Judges what the states at hand allow; each tank the shell reached is handed to <paramref name="hit"/>.</summary>
    public void Advance(TimeSpan now, List<RefereedTank> tanks, Action<RefereedTank> hit)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var judged = waiting[i];
            if (judged.Tank.IsGone || Judge(judged, now, tanks, hit))
                waiting.RemoveAt(i);
        }
    }

    /// <summary>True once the tank's question is settled.</summary>
    private bool Judge(Judged judged, TimeSpan now, List<RefereedTank> tanks, Action<RefereedTank> hit)
    {
        var tank = judged.Tank;
        // A tank whose owner has streamed nothing yet is nowhere the shell can meet it.
        if (!tank.HasState)
            return now >= firedAt + Step * landingStep + Patience;
        while (judged.Step < landingStep)
        {
            int n = judged.Step + 1;
            var shownAt = firedAt + judged.Lead + Step * n;
            if (tank.LatestAt < shownAt && now < shownAt + Patience) return false;
            var shell = ShellAt(n);
            if (tank.MayTouch(shell, shownAt) && TankShape.Touches(tank.At(shownAt).Place, shell, DuelRules.ShellRadius))
            {
                hit(tank);
                return true;
            }
            // On the owner's screen the other tanks are copies, as their own states had reached the server by the shell's time.
            for (int i = 0; i < tanks.Count; i++)
            {
                var other = tanks[i];
                var copyAt = firedAt + Step * n;
                if (other != tank && other.HasState && other.MayTouch(shell, copyAt) && TankShape.Touches(other.At(copyAt).Place, shell, DuelRules.ShellRadius))
                    return true;
            }
            judged.Step = n;
        }
        return true;
    }

    private sealed class Judged(RefereedTank tank, TimeSpan lead)
    {
        public RefereedTank Tank { get; } = tank;
        public TimeSpan Lead { get; } = lead;
        public int Step { get; set; }
    }
}
