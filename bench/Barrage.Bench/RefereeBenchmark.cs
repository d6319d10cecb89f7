/*
 * Measures what the duel referees cost by running the same generated traffic with and without them
 * and subtracting the two times. Run calls Feed three times: a short warm-up, the measured run,
 * and a baseline with no referees. Feed steps a simulated clock by the millisecond and hands tank
 * states, shots and turns to one referee per room. The referees share a single Room stub, which
 * supplies the clock and counts their announcements.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Rules;
using Barrage.Rules.Refereeing;

namespace Barrage.Bench;

/// <summary>
/// The duel referee's own work, without the network: the rooms' tank states (15 a second from
/// each of two tanks, driving to and fro), a shot from each player every 3 s aimed a little off
/// the other tank, and the server's turn for waiting referees every 25 ms, over seconds of
/// simulated time. Prints the CPU time the referees took for a second of that traffic.
/// </summary>
internal static class RefereeBenchmark
{
    private const int StatesPerSecond = 15;
    private const double ShotSeconds = 3.0;
    private const int TurnMilliseconds = 25;

    public static int Run(int rooms, int seconds)
    {
        // Two simulated seconds without referees, result discarded, so the traffic generator has
        // already run before anything is timed.
        Feed(rooms, 2, null);
        var referees = new DuelReferees();
        var (watch, hits) = Feed(rooms, seconds, referees);
        var (baseline, _) = Feed(rooms, seconds, null);
        // The loop never sleeps, so elapsed time stands in for CPU time; the baseline removes the
        // cost of making the traffic.
        double perSecond = (watch - baseline).TotalMilliseconds / seconds;
        // With 1,000 rooms there are 30 thousand states a second, so 30 ms a second prints as
        // 1.000 ms per 1,000 states.
        Console.WriteLine($"referee: {rooms:N0} rooms, {seconds} s of duel traffic: {perSecond:0.0} ms of CPU a second " +
            $"({perSecond / (rooms * 2 * StatesPerSecond / 1000.0):0.000} ms per 1,000 states), {hits / (double)seconds:0} hits a second");
        return 0;
    }

    private static (TimeSpan Elapsed, int Hits) Feed(int rooms, int seconds, DuelReferees? factory)
    {
        var room = new Room();
        var referees = factory == null ? null : Enumerable.Range(0, rooms).Select(_ => factory.Create(room)).ToArray();
        var state = new byte[TankState.Size];
        // The fixed seed gives the measured run and the baseline the same shots, which the
        // subtraction relies on.
        var random = new Random(3);
        var shots = new (long Due, Vector3 Aim)[rooms * 2];
        var muzzles = new Vector2[2];
        // First shots are spread over 0 to 2,999 ms so the rooms do not all fire together.
        for (int i = 0; i < shots.Length; i++)
            shots[i].Due = random.Next((int)(ShotSeconds * 1000));
        foreach (var referee in referees ?? [])
        {
            // The view ids 1000 and 2000 and the actors 1 and 2 must match what the loop below
            // derives from the seat.
            referee.Spawned(1000, 1, DuelRules.TankTemplate);
            referee.Spawned(2000, 2, DuelRules.TankTemplate);
        }
        // Integer division gives 66 ms between states.
        int stateEvery = 1000 / StatesPerSecond;
        var watch = Stopwatch.StartNew();
        for (int ms = 0; ms < seconds * 1000; ms++)
        {
            room.Now = TimeSpan.FromMilliseconds(ms);
            for (int r = 0; r < rooms; r++)
            {
                for (int seat = 0; seat < 2; seat++)
                {
                    // Room and seat shift the phase: in room 0, seat 0 sends at 0, 66 and 132 ms,
                    // seat 1 at 35 and 101 ms.
                    if ((ms + r + seat * 31) % stateEvery == 0)
                    {
                        var place = Place(seat, r, ms);
                        Write(state, place, seat);
                        referees?[r].State(1000 * (seat + 1), state);
                        muzzles[seat] = TankShape.Muzzle(place, Facing(seat), Facing(seat) * 35f);
                    }
                    // Taken by reference so that moving Due forward changes the array entry.
                    ref var shot = ref shots[2 * r + seat];
                    if (ms < shot.Due)
                        continue;
                    shot.Due += (long)(ShotSeconds * 1000);
                    var target = Place(1 - seat, r, ms) + new Vector2((random.NextSingle() * 2f - 1f) * 4f, 0.4f);
                    // When no aim is found for the target, the shot goes straight up.
                    var aim = Ballistics.AimAt(muzzles[seat], target, DuelRules.ShellForce, DuelRules.WorldGravity) ?? Vector2.UnitY;
                    var arguments = new PacketWriter().WriteShort(1).WriteValue(new Vector3(aim, 0f)).Span;
                    referees?[r].Call(1000 * (seat + 1), seat + 1, "PunAddBullet"u8, arguments);
                }
                if (ms % TurnMilliseconds == 0)
                    referees?[r].Advance();
            }
        }
        return (watch.Elapsed, room.Hits);
    }

    private static float Facing(int seat) => seat == 0 ? 1f : -1f;

    private static Vector2 Place(int seat, int room, int ms)
    {
        var start = seat == 0 ? DuelMap.StartPos1 : DuelMap.StartPos2;
        // A sine of 3 units to either side with a period of 4 s; the room number is a phase in
        // radians, so rooms differ.
        float x = start.X + 3f * MathF.Sin(ms / 1000f * MathF.PI / 2f + room);
        return new Vector2(x, start.Y - 1.3f);
    }

    private static void Write(byte[] state, Vector2 place, int seat)
    {
        // The position fills the first 12 bytes, and the two floats follow at offsets 12 and 16.
        TankState.WritePosition(state, new Vector3(place, 0f));
        BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(12), Facing(seat));
        BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(16), Facing(seat) * 35f);
    }

    private sealed class Room : IRefereeRoom
    {
        public TimeSpan Now { get; set; }
        public int Hits { get; private set; }
        public TimeSpan RoundTripOf(int actor) => TimeSpan.FromMilliseconds(1);
        public void Announce(int viewId, string method) => Hits++;
        /// <summary>
        /// Nothing to do here, because Feed advances every referee each 25 ms whether or not it
        /// asked.
        /// </summary>
        public void WakeMe() { }
    }
}
