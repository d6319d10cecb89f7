using Barrage.Net.Server;

namespace Barrage.Net.Tests;

/// <summary>The seat's ring of kept messages: what comes back after a receipt is exactly what was sent, in order, whatever the ring did meanwhile.</summary>
public class SeatLogTests
{
    [Theory]
    [InlineData(7, 3)]      // small messages, receipts often: the ring wraps without growing
    [InlineData(300, 0)]    // no receipts: the ring grows while keeping the order
    [InlineData(1000, 5)]   // messages near the ring's size: each one wraps
    [InlineData(9000, 0)]   // past the bound: only the latest are kept
    public void Replays_exactly_what_was_sent_after_the_last_receipt(int size, int acknowledgeEvery)
    {
        var log = new SeatLog([1]);
        var sent = new List<byte[]>();
        int acknowledged = 0;
        for (int i = 1; i <= 40; i++)
        {
            var message = Enumerable.Range(0, size + i % 5).Select(b => (byte)(b * 31 + i)).ToArray();
            sent.Add(message);
            log.Record(message, TimeSpan.FromMilliseconds(i));
            if (acknowledgeEvery > 0 && i % acknowledgeEvery == 0)
                Assert.True(log.Acknowledge(acknowledged = i - 1));
        }

        int from = Enumerable.Range(acknowledged, 41 - acknowledged).First(log.CanReplayAfter);
        var replayed = log.After(from).ToList();

        Assert.Equal(sent.Skip(from).Select(m => m.Length), replayed.Select(e => e.Message.Length));
        Assert.All(replayed.Zip(sent.Skip(from)), pair => Assert.Equal(pair.Second, pair.First.Message));
        Assert.Equal(TimeSpan.FromMilliseconds(from + 1), replayed[0].SentAt);
        Assert.True(replayed.Sum(e => e.Message.Length) <= SeatLog.MaxBytes);
        Assert.Equal(acknowledgeEvery > 0 || size * 40 < SeatLog.MaxBytes, from == acknowledged);
    }

    [Fact]
    public void A_message_larger_than_the_bound_leaves_nothing_to_replay()
    {
        var log = new SeatLog([1]);
        log.Record([1, 2, 3], TimeSpan.Zero);
        log.Record(new byte[SeatLog.MaxBytes + 1], TimeSpan.Zero);
        log.Record([4], TimeSpan.Zero);

        Assert.False(log.CanReplayAfter(1));
        Assert.Equal([4], Assert.Single(log.After(2)).Message);
    }
}
