using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class ServerLogTests
{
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

    [Fact]
    public void A_crafted_nick_or_room_name_cannot_forge_a_line_in_the_servers_log()
    {
        using var world = new MemoryWorld();
        const string forged = "\n2026-01-01 00:00:00 room \"Admin\" closed";
        var crafty = world.Connect("crafty" + forged);
        crafty.Client.CreateRoom("R\r\nx");
        world.Pump();
        world.InRoom("other", "R\r\nx");
        crafty.Client.LeaveRoom();
        world.Pump();

        Assert.NotEmpty(world.Log);
        Assert.All(world.Log, line => Assert.DoesNotContain(line, c => c is '\n' or '\r'));
        Assert.Contains(world.Log, line => line.Contains(@"crafty\n2026-01-01") && line.Contains(@"joined room ""R\r\nx"""));
    }
}
