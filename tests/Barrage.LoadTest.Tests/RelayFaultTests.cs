
namespace Barrage.LoadTest.Tests;

/// <summary>
/// The checks against the raw relay's routing, honest and faulty: the tool's clients (numbering,
/// the wire stamp, the receiver's check and counts) exchange a few seconds of the game's traffic
/// through it in memory, a message at a time, and the tally must call each fault by its name.
/// </summary>
public class RelayFaultTests
{
    private const int Rooms = 6;
    private const int Seconds = 4;
    private static readonly TrafficPlan Plan = new(15, 1);

    [Theory]
    [InlineData("None", 0, 0, 0, true)]
    [InlineData("Drop", 1, 0, 0, false)]
    [InlineData("Duplicate", 0, 1, 0, false)]
    [InlineData("Cross", 1, 0, 1, false)]
    public void Each_fault_of_the_relay_is_caught_and_an_honest_relay_passes(string faultName, int lostPer33, int duplicatedPer33,
        int misroutedPer33, bool sound)
    {
        var tally = Exchange(Enum.Parse<RelayFault>(faultName), measureFrom: 0, measureTo: Plan.StatesPerSecond * Seconds);

        // Every 33rd of the window's states goes wrong: 2.6 % of all its deliveries.
        long faulty = Rooms * 2 * Plan.StatesPerSecond * Seconds / RelayRoutes<object>.FaultEvery;
        Assert.Equal(lostPer33 * faulty, tally.Lost);
        Assert.Equal(duplicatedPer33 * faulty, tally.Counts.Duplicated);
        Assert.Equal(misroutedPer33 * faulty, tally.Counts.Misrouted);
        Assert.Equal(0, tally.Counts.OutOfOrder);
        Assert.Equal(sound, tally.Sound);
        Assert.Equal(sound, Run(tally).KeepsUp);
    }

    [Fact]
    public void Only_the_windows_messages_count_and_each_of_them_whenever_it_arrives()
    {
        // The receivers keep counting after the window: what was sent in it and arrives later is delivered, not lost.
        var tally = Exchange(RelayFault.None, measureFrom: 15, measureTo: 45, deliverLateFrom: 40);
        Assert.Equal(Rooms * 2 * (30 + 2 * 2), tally.Expected);
        Assert.Equal(tally.Expected, tally.Counts.Received);
        Assert.True(tally.Sound);
    }

    [Fact]
    public void A_relay_seats_two_players_a_room_and_calls_come_back_to_their_sender()
    {
        var routes = new RelayRoutes<string>();
        Assert.True(routes.Join("a", 1));
        Assert.True(routes.Join("b", 1));
        Assert.False(routes.Join("c", 1));
        Assert.True(routes.Join("d", 2));

        Assert.Equal(("b", (string?)null), routes.Route("a", TrafficKind.State));
        Assert.Equal(("a", "b"), routes.Route("b", TrafficKind.Call));
        Assert.Equal((null, null), routes.Route("d", TrafficKind.State));
        Assert.Equal((null, null), routes.Route("c", TrafficKind.State));
        routes.Leave("b");
        Assert.Equal((null, "a"), routes.Route("a", TrafficKind.Call));
    }

    /// <summary>
    /// Every client sends 15 states a tick and a call every 15th; the window covers ticks
    /// [measureFrom, measureTo). From deliverLateFrom on, what is sent reaches its receivers only
    /// after the window closed.
    /// </summary>
    private static DeliveryTally Exchange(RelayFault fault, int measureFrom, int measureTo, int? deliverLateFrom = null)
    {
        var routes = new RelayRoutes<Player>(fault);
        var players = Enumerable.Range(0, 2 * Rooms).Select(c => new Player(c)).ToList();
        foreach (var player in players)
            routes.Join(player, player.Source.Sender / 2);
        var late = new List<(Player To, TrafficKind Kind, byte[] Data)>();
        for (int tick = 0; tick < measureTo + Plan.StatesPerSecond; tick++)
        {
            if (tick == measureFrom)
                players.ForEach(p => p.Recorder.Begin());
            if (tick == measureTo)
                players.ForEach(p => p.Recorder.End());
            foreach (var player in players)
            {
                foreach (var kind in tick % Plan.StatesPerSecond == 0 ? new[] { TrafficKind.State, TrafficKind.Call } : [TrafficKind.State])
                {
                    var stamp = player.Source.Next(kind, tick, player.Recorder.Measuring);
                    if (kind == TrafficKind.State)
                        player.Recorder.SentState();
                    else
                        player.Recorder.SentCall();
                    var data = new byte[Traffic.StateBytes];
                    stamp.Write(data);
                    var (first, second) = routes.Route(player, kind);
                    foreach (var to in new[] { first, second }.OfType<Player>())
                    {
                        if (tick >= deliverLateFrom && tick < measureTo)
                            late.Add((to, kind, data));
                        else
                            to.Receive(kind, data);
                    }
                }
            }
        }
        late.ForEach(l => l.To.Receive(l.Kind, l.Data));
        var report = ClientReport.Merge([.. players.Select(p => new ClientReport(p.Recorder.States, p.Recorder.Calls, TimeSpan.Zero, TimeSpan.Zero,
            p.Recorder.Latencies, p.Recorder.Lateness, p.Recorder.Deliveries))]);
        return ClientReport.Decode(report.Encode()).Tally;
    }

    private static RunResult Run(DeliveryTally tally) =>
        new(ServerKind.Raw, Rooms, 2 * Rooms, 2 * Rooms, Seconds, 1000, 1000, 1000, 1000, 0.2, 0.5, 10, 50, 0, tally, 1, 10, 10, 0.1, [], "1.0");

    private sealed class Player(int client)
    {
        private readonly DeliveryCheck check = new(client);

        public TrafficSource Source { get; } = new(client);

        public LoadRecorder Recorder { get; } = new();

        public void Receive(TrafficKind kind, byte[] data)
        {
            Assert.True(TrafficStamp.TryRead(data, out var stamp));
            Recorder.Arrived(check.Classify(kind, stamp), stamp);
        }
    }
}
