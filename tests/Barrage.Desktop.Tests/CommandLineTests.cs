/*
 * Checks how the desktop program's command line becomes options, and how those options later
 * choose a server. The tests pass an argument array to CommandLine.TryParse and read either the
 * options or the error text that comes back. Two of them go one step further: one hands the parsed
 * game options to BarrageGame.SettingsFor, the other to ServerChoice.OptionsFor, so a value is
 * followed from the flag to the place that uses it. The tests share no state and open no window or
 * socket.
 */
using Barrage.Desktop.Launch;
using Barrage.Net;
using Barrage.Net.Hosting;

namespace Barrage.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_lobby_with_the_default_profile()
    {
        // An empty argument list is valid input, and the absent values stay null rather than
        // becoming empty strings or zero.
        Assert.True(CommandLine.TryParse([], out var options, out _));
        Assert.Null(options.Profile);
        Assert.False(options.Log);
        Assert.Null(options.Frames);
        Assert.Equal("Menu", options.Game.FirstScene);
        Assert.Equal((1280, 720), (options.WindowWidth, options.WindowHeight));
    }

    [Fact]
    public void Every_flag_reaches_its_option()
    {
        // --screenshot is accepted here because --frames stands beside it; alone it is refused.
        // --server and --host also appear together, and the parser keeps both values, since
        // choosing between them is left to ServerChoice.
        string[] args =
        [
            "--profile", "p2", "--log", "--scene", "Training", "--frames", "30", "--screenshot", "out/shot.png",
            "--server", "192.168.1.5:7777", "--host", "7777", "--room", "R12345", "--offline", "--no-host", "--size", "960x540",
        ];

        // The error is passed as the assertion's message, so a refused flag shows the parser's own
        // reason in the test output.
        Assert.True(CommandLine.TryParse(args, out var options, out string error), error);

        Assert.Equal("p2", options.Profile);
        Assert.True(options.Log);
        Assert.Equal(30, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal((960, 540), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("Training", options.Game.FirstScene);
        Assert.Equal("192.168.1.5:7777", options.Game.Server);
        Assert.Equal(7777, options.Game.HostPort);
        Assert.Equal("R12345", options.Game.Room);
        Assert.True(options.Game.Offline);
        Assert.True(options.Game.NoAdvertHost);
    }

    /// <summary>
    /// Port 1 and port 65535 are the two ends of the accepted range, and the IPv6 row carries its
    /// brackets, which the stored text keeps.
    /// </summary>
    [Theory]
    [InlineData("localhost:1")]
    [InlineData("[::1]:65535")]
    [InlineData("game.example:7777")]
    public void Server_accepts_host_and_port(string server)
    {
        Assert.True(CommandLine.TryParse(["--server", server], out var options, out _));
        Assert.Equal(server, options.Game.Server);
    }

    /// <summary>
    /// In each row the first string is the expected reason and the rest become the argument array
    /// through params. The numbers sit just outside what is allowed: 0 and 65536 for a port, 0 and
    /// -5 for frames, and 99999999999, which does not fit in an int and must be refused, not thrown
    /// on. An empty value, as for --room, counts as a missing one.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fullscreen\"", "--fullscreen")]
    [InlineData("unknown option \"profile\"", "profile", "p2")]
    [InlineData("--profile needs a value", "--profile")]
    [InlineData("--room needs a value", "--room", "")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a whole number", "--frames", "99999999999")]
    [InlineData("--host needs a port", "--host", "0")]
    [InlineData("--host needs a port", "--host", "65536")]
    [InlineData("--server needs HOST:PORT", "--server", "localhost")]
    [InlineData("--server needs HOST:PORT", "--server", ":7777")]
    [InlineData("--server needs HOST:PORT", "--server", "localhost:port")]
    [InlineData("--server needs HOST:PORT", "--server", "bad host:7777")]
    [InlineData("--server needs HOST:PORT, not \"::1:7777\": an IPv6 address goes in brackets", "--server", "::1:7777")]
    [InlineData("--server needs HOST:PORT, not \"localhost:0\": port 0 is out of range", "--server", "localhost:0")]
    [InlineData("--server needs HOST:PORT#KEY with the server's key as its 64 hex digits, not \"abc\"", "--server", "host:7777#abc")]
    [InlineData("--server needs HOST:PORT#KEY with the server's key as its 64 hex digits, not \"\"", "--server", "host:7777#")]
    [InlineData("--server needs HOST:PORT, not \"host#", "--server", "host#0123")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "shot.png")]
    public void Bad_arguments_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        // Only the start of the message is compared, so a row can stop before the part that
        // repeats the user's input, as the row ending in "host#" does.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void A_server_key_after_the_address_pins_it_in_lowercase()
    {
        // Sixty-four letters A are valid hex digits, and being uppercase they show that the key is
        // changed to lowercase.
        string key = new('A', 64);
        Assert.True(CommandLine.TryParse(["--server", $"game.example:7777#{key}"], out var options, out string error), error);
        // The address is stored without "#" and the key, so code that reads Server gets a plain
        // host and port.
        Assert.Equal(("game.example:7777", new string('a', 64)), (options.Game.Server, options.Game.ServerKey));
        Assert.Equal(new string('a', 64), Barrage.Game.BarrageGame.SettingsFor(options.Game).ServerKey!.Expected);
    }

    [Fact]
    public void A_server_address_is_kept_without_the_whitespace_around_it()
    {
        // Only the outer spaces are dropped; a space inside the host, as in "bad host:7777", is
        // still refused.
        Assert.True(CommandLine.TryParse(["--server", " game.example:7777 "], out var options, out string error), error);
        Assert.Equal("game.example:7777", options.Game.Server);
    }

    [Theory]
    [InlineData("", ServerMode.Auto, "127.0.0.1", NetworkDefaults.Port)]
    [InlineData("--profile p2", ServerMode.Auto, "127.0.0.1", NetworkDefaults.Port)]
    [InlineData("--server 10.0.0.5:4000", ServerMode.Join, "10.0.0.5", 4000)]
    [InlineData("--server [::1]:4000", ServerMode.Join, "::1", 4000)]
    [InlineData("--host 5000 --log", ServerMode.Host, "127.0.0.1", 5000)]
    // --server wins over --host: the player named the server to play on.
    [InlineData("--host 5000 --server game.example:4000", ServerMode.Join, "game.example", 4000)]
    public void The_command_line_chooses_where_the_game_finds_its_server(string line, ServerMode mode, string host, int port)
    {
        // RemoveEmptyEntries turns the empty line into no arguments at all; without it the parser
        // would get one empty argument.
        Assert.True(CommandLine.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var options, out string error), error);

        // Mode, host and port are compared together. For "[::1]:4000" the expected host is "::1",
        // so the brackets are gone by this step although the parsed Server text keeps them.
        Assert.Equal(new ServerOptions(mode, host, port), ServerChoice.OptionsFor(options.Game));
    }
}
