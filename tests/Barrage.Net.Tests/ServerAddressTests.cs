/*
 * Pins how ServerAddress reads text as a host and a port, which reason it gives when it refuses,
 * and how it writes an address back. Whole addresses go through TryParse and a port alone through
 * TryParsePort; one test feeds the output of ToString back into TryParse. The tests share no
 * state, and most are tables in which each row stands for one rule.
 */
namespace Barrage.Net.Tests;

public sealed class ServerAddressTests
{
    /// <summary>
    /// The host comes out without its brackets but keeps a scope such as %2, blanks around the text
    /// are dropped, and leading zeros in a port are allowed, so 0080 reads as 80.
    /// </summary>
    [Theory]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("game.example:27960", "game.example", 27960)]
    [InlineData("my_server-2.lan:7777", "my_server-2.lan", 7777)]
    [InlineData("192.168.1.20:65535", "192.168.1.20", 65535)]
    [InlineData("0.0.0.0:80", "0.0.0.0", 80)]
    [InlineData("[::1]:27960", "::1", 27960)]
    [InlineData("[fe80::1%2]:4000", "fe80::1%2", 4000)]
    [InlineData("[::ffff:10.0.0.5]:4000", "::ffff:10.0.0.5", 4000)]
    [InlineData("  10.0.0.5:4000\t", "10.0.0.5", 4000)]
    [InlineData("host:0080", "host", 80)]
    public void An_address_reads_as_its_host_and_port(string text, string host, int port)
    {
        // The parser's error is the assertion message, so a failing row shows why the text was
        // refused.
        Assert.True(ServerAddress.TryParse(text, out var address, out string error), error);

        Assert.Equal(new ServerAddress(host, port), address);
    }

    /// <summary>
    /// The rows also fix which complaint wins. Several colons without brackets are reported as an
    /// IPv6 address, since the port cannot be told apart; a number too large for an int is still
    /// out of range and not "not a port number"; names made only of digits and dots are judged as
    /// IPv4.
    /// </summary>
    [Theory]
    [InlineData(null, "the address is empty")]
    [InlineData("", "the address is empty")]
    [InlineData("   ", "the address is empty")]
    [InlineData("localhost", "the port is missing")]
    [InlineData("localhost:", "the port is missing")]
    [InlineData("[::1]", "the port is missing")]
    [InlineData(":7777", "the host is missing")]
    [InlineData("[]:7777", "the host is missing")]
    [InlineData("localhost:port", "\"port\" is not a port number")]
    [InlineData("localhost:-1", "\"-1\" is not a port number")]
    [InlineData("localhost:+80", "\"+80\" is not a port number")]
    [InlineData("localhost: 80 x", "\"80 x\" is not a port number")]
    [InlineData("localhost:0", "port 0 is out of range (1 to 65535)")]
    [InlineData("localhost:65536", "port 65536 is out of range")]
    [InlineData("localhost:99999999999", "port 99999999999 is out of range")]
    [InlineData("::1:27960", "an IPv6 address goes in brackets")]
    [InlineData("::1", "an IPv6 address goes in brackets")]
    [InlineData("[::1:27960", "the [ of an IPv6 address has no closing ]")]
    [InlineData("[::1]27960", "a colon and the port must follow the ]")]
    [InlineData("[localhost]:80", "\"localhost\" in brackets is not an IPv6 address")]
    [InlineData("[10.0.0.5]:80", "\"10.0.0.5\" in brackets is not an IPv6 address")]
    [InlineData("bad host:7777", "\"bad host\" is not a host name")]
    [InlineData("-game.example:7777", "\"-game.example\" is not a host name")]
    [InlineData("game..example:7777", "\"game..example\" is not a host name")]
    [InlineData("spiel.bücher:7777", "\"spiel.bücher\" is not a host name")]
    [InlineData("999.1.1.1:7777", "\"999.1.1.1\" is not an IPv4 address")]
    [InlineData("10.0.5:7777", "\"10.0.5\" is not an IPv4 address")]
    [InlineData("010.0.0.1:7777", "\"010.0.0.1\" is not an IPv4 address")]
    public void A_malformed_address_is_refused_with_the_reason(string? text, string reason)
    {
        Assert.False(ServerAddress.TryParse(text, out var address, out string error));

        Assert.Null(address);
        // Only the start is compared, because a message may go on: the row for port 0 spells out
        // the range and the one for 65536 stops before it.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void A_host_name_longer_than_dns_allows_is_refused()
    {
        // Four labels of 63 characters and three dots make 255, over the limit of 253. Each label
        // alone has the greatest length DNS allows, so only the total is wrong.
        string host = string.Join('.', Enumerable.Repeat(new string('a', 63), 4));

        Assert.False(ServerAddress.TryParse(host + ":80", out _, out string error));
        Assert.Equal("the host name is longer than 253 characters", error);
    }

    [Theory]
    [InlineData("game.example", 27960, "game.example:27960")]
    [InlineData("::1", 4000, "[::1]:4000")]
    public void An_address_is_written_back_as_it_is_read(string host, int port, string text)
    {
        var address = new ServerAddress(host, port);

        // An IPv6 host gets its brackets back, since without them its last colon could not be told
        // from the one before the port.
        Assert.Equal(text, address.ToString());
        Assert.True(ServerAddress.TryParse(text, out var again, out _));
        Assert.Equal(address, again);
    }

    /// <summary>
    /// Takes both ends of the range, the upper one with blanks around it that must be ignored.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData(" 65535 ", 65535)]
    public void A_port_reads_as_a_whole_number_from_1_to_65535(string text, int port)
    {
        Assert.True(ServerAddress.TryParsePort(text, out int read, out string error), error);
        Assert.Equal(port, read);
    }
}
