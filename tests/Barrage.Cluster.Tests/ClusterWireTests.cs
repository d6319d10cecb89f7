/*
 * Checks the codecs for what servers of a cluster read from Redis: seat requests and answers, a
 * server's one-line description, and a room's listing. The round-trip tests encode a sample,
 * decode it, then hand the decoder each shorter prefix, which must give null. The last test feeds
 * both binary decoders generated bytes and fails only if one throws.
 */
using Barrage.Net.Server.Cluster;

namespace Barrage.Cluster.Tests;

/// <summary>What a server reads from Redis is read with the protocol's bounds: anything cut short or made up is dropped, never thrown.</summary>
public sealed class ClusterWireTests
{
    private static readonly ClusterListing Listing = new("Duel", 1, 2, true, true, new Dictionary<string, object?> { ["StatusRoom"] = "Waiting", ["Seats"] = 2 });

    public static TheoryData<string> Messages() => ["request", "answer"];

    /// <summary>
    /// Any kind but "request" gives the answer, so a new name in Messages needs its own arm here or
    /// it silently tests the answer again.
    /// </summary>
    private static byte[] Encoded(string kind) => kind switch
    {
        "request" => ClusterWire.Encode(new SeatRequest(1L << 40, "a1b2", "Duel", SeatKind.Join, new byte[32], 12)),
        _ => ClusterWire.Encode(1L << 40, new SeatAnswer(true, new byte[16], "play.example.org", 27960, 0, "")),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_whole_and_every_shorter_copy_is_dropped(string kind)
    {
        byte[] bytes = Encoded(kind);

        var read = ClusterWire.Decode(bytes);
        Assert.NotNull(read);
        for (int length = 0; length < bytes.Length; length++)
            Assert.Null(ClusterWire.Decode(bytes.AsSpan(0, length)));
        // One surplus byte must be refused too: the decoder has to use up exactly the whole input.
        Assert.Null(ClusterWire.Decode([.. bytes, 0]));
    }

    [Theory]
    [InlineData("3 1 2 5 play1.example.org:27960", true, false)]
    [InlineData("3 1 2 5 play1.example.org:27960 draining", true, true)]
    [InlineData("3 1 2 5 play1.example.org:27960 resting", false, false)]
    [InlineData("3 1 2 play1.example.org:27960", false, false)]
    public void A_servers_description_says_whether_it_drains(string description, bool read, bool draining)
    {
        Assert.Equal(read, ClusterWire.TryRead(description, out string address, out var load, out _, out bool drains));
        // Rows that cannot be read expect false here as well, so a failed read must not leave the
        // drain flag set.
        Assert.Equal(draining, drains);
        if (read)
            Assert.Equal(("play1.example.org:27960", new ServerLoad(3, 1, 2)), (address, load));
        Assert.True(ClusterWire.TryRead(ClusterWire.Describe("h:1", load, "5", draining: true), out _, out _, out _, out bool written) && written);
    }

    [Fact]
    public void A_listing_reads_back_whole_and_every_shorter_copy_is_dropped()
    {
        byte[] bytes = Listing.Encode();

        var read = ClusterListing.Decode(bytes);
        Assert.Equal((Listing.Name, Listing.PlayerCount, Listing.MaxPlayers), (read!.Name, read.PlayerCount, read.MaxPlayers));
        Assert.Equal(Listing.ListedProperties, read.ListedProperties);
        for (int length = 0; length < bytes.Length; length++)
            Assert.Null(ClusterListing.Decode(bytes.AsSpan(0, length)));
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var random = new Random(13);
        for (int i = 0; i < 20_000; i++)
        {
            byte[] bytes = new byte[random.Next(0, 200)];
            random.NextBytes(bytes);
            // The upper bound is exclusive: the first byte becomes 0 to 4 instead of any of 256
            // values.
            if (bytes.Length > 0)
                bytes[0] = (byte)random.Next(0, 5);
            _ = ClusterWire.Decode(bytes);
            _ = ClusterListing.Decode(bytes);
        }
    }
}
