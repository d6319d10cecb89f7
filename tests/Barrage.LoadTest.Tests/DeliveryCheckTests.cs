
/*
 * Feeds hand-made stamps to one receiver's DeliveryCheck and checks the verdict on each. The check
 * remembers what it has seen, so the order of arrivals decides the result. States are accepted
 * from the partner only, calls from both players of the room.
 */
namespace Barrage.LoadTest.Tests;

/// <summary>How a receiver tells what each arrival was, by its sender and its number in the sender's stream.</summary>
public class DeliveryCheckTests
{
    // Client 4 is room 2's first seat: its partner is 5; 6 is in room 3.
    private const int Receiver = 4;

    /// <summary>
    /// A gap or a late start is still InOrder. A repeat close behind is a Duplicate, but in the
    /// fourth row the second 3 comes 67 behind the newest number, 70, and counts as OutOfOrder.
    /// </summary>
    [Theory]
    [InlineData("5:0 5:1 5:2", "InOrder InOrder InOrder")]
    [InlineData("5:0 5:2 5:1", "InOrder InOrder OutOfOrder")]
    [InlineData("5:0 5:1 5:1 5:0", "InOrder InOrder Duplicate Duplicate")]
    [InlineData("5:3 5:70 5:3 5:6", "InOrder InOrder OutOfOrder OutOfOrder")]
    [InlineData("5:0 6:0 4:0", "InOrder Misrouted Misrouted")]
    [InlineData("7:0 3:9", "Misrouted Misrouted")]
    public void States_are_followed_by_number_and_only_the_partner_may_send_them(string arrivals, string expected)
    {
        var check = new DeliveryCheck(Receiver);
        // The query is lazy: Classify runs once per arrival, in order, when the Join below reads
        // it. Reading it twice would classify everything again against changed state.
        var seen = arrivals.Split(' ').Select(a => a.Split(':').Select(int.Parse).ToArray())
            .Select(a => check.Classify(TrafficKind.State, new TrafficStamp(0, a[0], a[1], true)));
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Each_players_calls_are_a_stream_of_their_own_and_the_receivers_own_come_back_to_it()
    {
        var check = new DeliveryCheck(Receiver);
        Arrival Call(int sender, int sequence) => check.Classify(TrafficKind.Call, new TrafficStamp(0, sender, sequence, true));

        Assert.Equal(Arrival.InOrder, Call(5, 0));
        // Number 0 is new here although client 5 has used it, because the sequence is kept per
        // sender.
        Assert.Equal(Arrival.InOrder, Call(4, 0));
        Assert.Equal(Arrival.InOrder, Call(4, 1));
        Assert.Equal(Arrival.Duplicate, Call(5, 0));
        Assert.Equal(Arrival.Misrouted, Call(6, 2));
    }

    [Fact]
    public void A_stamp_reads_back_as_written_and_data_too_short_for_one_is_refused()
    {
        var stamp = new TrafficStamp(long.MaxValue - 7, 20_001, 123_456, true);
        var data = new byte[Traffic.StateBytes];
        stamp.Write(data);

        Assert.True(TrafficStamp.TryRead(data, out var read));
        Assert.Equal(stamp, read);
        // Two clients share a room, so sender 20,001 gives 20,001 / 2 = 10,000, rounded down.
        Assert.Equal(10_000, read.Room);
        Assert.False(TrafficStamp.TryRead(data.AsSpan(0, TrafficStamp.Bytes - 1), out _));
    }
}
