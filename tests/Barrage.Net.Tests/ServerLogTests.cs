/*
 * Checks that text from peers and from the network library can't break the server's log into extra
 * lines or swamp it. The first test calls the escaping function directly, the second sends crafted
 * packets through a whole in-memory server and reads its log, and the third drives the library's
 * log adapter with a clock moved by hand.
 */
using Barrage.Net.Hosting;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class ServerLogTests
{
    /// <summary>
    /// The backslash is doubled so that an escaped break and a typed one stay apart: a real line
    /// break is logged as \n, while a typed backslash and n are logged as \\n.
    /// </summary>
    [Theory]
    [InlineData("plain R12345", "plain R12345")]
    [InlineData("a\nb", @"a\nb")]
    [InlineData("a\r\nb", @"a\r\nb")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("esc\u001b[2J", @"esc\u001b[2J")]
    [InlineData("next line\u0085", @"next line\u0085")]
    [InlineData("sep\u2028par\u2029", @"sep\u2028par\u2029")]
    [InlineData(@"a\nb typed by hand", @"a\\nb typed by hand")]
    public void Log_text_escapes_line_breaks_control_characters_and_the_backslash(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    /// <summary>
    /// Names lose their line breaks before they are used (<see cref="Barrage.Net.Protocol.NameRules"/>);
    /// other texts a peer sends, such as the version in its hello, are escaped.
    /// </summary>
    [Fact]
    public void A_crafted_nick_room_name_or_version_cannot_forge_a_line_in_the_servers_log()
    {
        using var world = new MemoryWorld();
        const string forged = "\n2026-01-01 00:00:00 room \"Admin\" closed";
        var crafty = new RawPeer(world.Network.CreateClientTransport());
        crafty.Send(RawPeer.Hello(nick: "crafty" + forged));
        crafty.Send(new Barrage.Net.Protocol.PacketWriter().Start(Barrage.Net.Protocol.MessageType.CreateRoom)
            .WriteString("R\r\nx").WriteByte(2).WriteBool(true).WriteBool(true).WriteShort(0).WriteShort(0).Span);
        world.Pump();
        // This player asks for the same raw name and still lands in the crafted room, because both
        // names are cleaned alike: the \r and the \n each become a space, so "R\r\nx" turns into
        // "R  x" with two.
        world.InRoom("other", "R\r\nx");
        var outdated = new RawPeer(world.Network.CreateClientTransport());
        outdated.Send(RawPeer.Hello(version: "0\n2026-01-01 00:00:00"));
        world.Pump();

        Assert.All(world.Log, line => Assert.DoesNotContain(line, c => c is '\n' or '\r'));
        Assert.Contains(world.Log, line => line.Contains(@"crafty 2026-01-01") && line.Contains(@"room ""R  x"" created"));
        Assert.Contains(world.Log, line => line.Contains(@"other joined room ""R  x"""));
        Assert.Contains(world.Log, line => line.Contains(@"version 0\n2026-01-01"));
    }

    [Fact]
    public void The_transport_librarys_complaints_reach_the_log_at_most_once_a_second_with_a_count_of_the_rest()
    {
        var lines = new List<string>();
        var time = new ManualTime();
        var library = new LibraryLog(lines.Add, time);

        // With the clock standing still only the first of the 500 errors is written; the other 499
        // are counted and reported with the next line, one second later.
        for (int i = 0; i < 500; i++)
            library.WriteNet(LiteNetLib.NetLogLevel.Error, "Invalid FragmentsTotal: {0}", 64);
        time.Advance(TimeSpan.FromSeconds(1));
        library.WriteNet(LiteNetLib.NetLogLevel.Error, "Packet\nfrom {0}", "peer");

        Assert.Equal(["transport error: Invalid FragmentsTotal: 64", @"transport error: Packet\nfrom peer (and 499 more since the last)"], lines);
    }
}
