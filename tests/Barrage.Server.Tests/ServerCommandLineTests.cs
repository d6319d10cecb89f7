/*
 * Pins how the dedicated server's command line is read, first through ServerCommandLine.TryParse
 * in the test's own process and then through the built program. Accepted lines go through Parse,
 * which fails the test with the parser's own error text; refused lines call TryParse directly and
 * compare the exact reason. The tests that use ServerProgram.Run start the real executable, since
 * exit codes and the split between stdout and stderr show only there. Those need the server
 * project built in the same configuration and framework as the tests.
 */
using Barrage.Net;
using Barrage.Net.Server;

namespace Barrage.Server.Tests;

public sealed class ServerCommandLineTests
{
    /// <summary>
    /// Passes the parser's error as the assertion message, so an unexpected refusal shows its
    /// reason in the test output. A help request counts as a successful parse too, which lets the
    /// help test use this method.
    /// </summary>
    private static ServerCommandLine Parse(params string[] args)
    {
        Assert.True(ServerCommandLine.TryParse(args, out var commandLine, out string error), error);
        return commandLine;
    }

    [Fact]
    public void With_no_flags_the_server_listens_on_the_default_port_with_the_default_settings()
    {
        var commandLine = Parse();

        // The two sides are separate objects, so this holds only while both types compare by
        // value, nested settings included. A default that differs between the parser and the
        // ServerSettings constructor fails here without an assertion per setting.
        Assert.Equal(new ServerCommandLine(NetworkDefaults.Port, new ServerSettings()), commandLine);
    }

    [Fact]
    public void Every_flag_reaches_its_setting()
    {
        // The numbers all differ, so two flags wired to each other's setting would be caught. The
        // spaces around " den " check that the name is trimmed.
        var commandLine = Parse("--port", "4000", "--max-peers", "12", "--max-per-address", "3", "--disconnect-timeout", "30", "--rejoin-grace", "45", "--network-threads", "2", "--name", " den ");

        Assert.Equal(4000, commandLine.Port);
        Assert.Equal(12, commandLine.Settings.MaxPeers);
        Assert.Equal(3, commandLine.Settings.MaxPeersPerAddress);
        Assert.Equal(TimeSpan.FromSeconds(30), commandLine.Settings.DisconnectTimeout);
        Assert.Equal(TimeSpan.FromSeconds(45), commandLine.Settings.RejoinGrace);
        Assert.Equal(2, commandLine.Settings.NetworkThreads);
        Assert.Equal("den", commandLine.Settings.ServerName);
        Assert.False(commandLine.ShowHelp);
    }

    [Fact]
    public void The_cluster_flags_reach_the_cluster_options()
    {
        // The spaces around the public address must be trimmed before it is split, giving host
        // play.example.org and port 27961.
        var commandLine = Parse("--redis", "10.0.0.5:6379", "--public-address", " play.example.org:27961 ", "--load-threshold", "900");

        Assert.Equal(new ServerAddress("10.0.0.5", 6379), commandLine.Cluster!.Redis);
        Assert.Equal(new ServerAddress("play.example.org", 27961), commandLine.Cluster.PublicAddress);
        Assert.Equal(900, commandLine.Cluster.LoadThreshold);
        Assert.Null(commandLine.Cluster.Password);
        // With no cluster flag the options object is itself null, so code that reads Cluster must
        // check for null first.
        Assert.Null(Parse("--port", "4000").Cluster);
    }

    /// <summary>
    /// The ranges include both ends. Together with the refused rows further down they fix the exact
    /// edge: 600 seconds is accepted for --disconnect-timeout and 601 is refused. Zero is valid for
    /// --rejoin-grace and --drain-seconds, while the other flags start at 1.
    /// </summary>
    [Theory]
    [InlineData("--port", "1", 1)]
    [InlineData("--port", "65535", 65535)]
    [InlineData("--max-peers", "1", 1)]
    [InlineData("--max-peers", "100000", 100_000)]
    [InlineData("--max-per-address", "1", 1)]
    [InlineData("--max-per-address", "100000", 100_000)]
    [InlineData("--disconnect-timeout", "1", 1)]
    [InlineData("--disconnect-timeout", "600", 600)]
    [InlineData("--rejoin-grace", "0", 0)]
    [InlineData("--rejoin-grace", "600", 600)]
    [InlineData("--drain-seconds", "0", 0)]
    [InlineData("--drain-seconds", "3600", 3600)]
    [InlineData("--network-threads", "1", 1)]
    [InlineData("--network-threads", "16", 16)]
    public void The_bounds_of_a_number_are_accepted(string flag, string value, int expected)
    {
        var commandLine = Parse(flag, value);

        // Reads back the one setting the row's flag should have changed. The default arm serves
        // --disconnect-timeout, so a row for a new flag needs its own arm or it would be compared
        // with that timeout. The casts to int lose nothing, because the flags take whole seconds.
        int read = flag switch
        {
            "--port" => commandLine.Port,
            "--max-peers" => commandLine.Settings.MaxPeers,
            "--max-per-address" => commandLine.Settings.MaxPeersPerAddress,
            "--rejoin-grace" => (int)commandLine.Settings.RejoinGrace.TotalSeconds,
            "--drain-seconds" => (int)commandLine.Settings.DrainTime.TotalSeconds,
            "--network-threads" => commandLine.Settings.NetworkThreads,
            _ => (int)commandLine.Settings.DisconnectTimeout.TotalSeconds,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_flag_given_twice_keeps_the_last_value()
    {
        // 4000 is read first and then replaced by 5000; a repeated flag is not an error.
        Assert.Equal(5000, Parse("--port", "4000", "--port", "5000").Port);
    }

    /// <summary>
    /// The first value of a row is the expected reason and the rest are gathered into args. A value
    /// with no flag before it, such as a lone 4000, is reported as an unknown flag. 99999999999
    /// does not fit an int and must still give the ordinary range message instead of an exception.
    /// The last name has 72 characters, over the limit of 64.
    /// </summary>
    [Theory]
    [InlineData("unknown flag \"--verbose\".", "--verbose")]
    [InlineData("unknown flag \"4000\".", "4000")]
    [InlineData("unknown flag \"-port\".", "-port", "4000")]
    [InlineData("--port needs a value.", "--port")]
    [InlineData("--name needs a value.", "--max-peers", "10", "--name")]
    [InlineData("--port: \"abc\" is not a port number (a whole number from 1 to 65535).", "--port", "abc")]
    [InlineData("--port: port 0 is out of range (1 to 65535).", "--port", "0")]
    [InlineData("--port: port 65536 is out of range (1 to 65535).", "--port", "65536")]
    [InlineData("--port: the port is missing.", "--port", "")]
    [InlineData("--max-peers: \"many\" is not a whole number from 1 to 100000.", "--max-peers", "many")]
    [InlineData("--max-peers: \"0\" is not a whole number from 1 to 100000.", "--max-peers", "0")]
    [InlineData("--max-peers: \"100001\" is not a whole number from 1 to 100000.", "--max-peers", "100001")]
    [InlineData("--max-peers: \"-5\" is not a whole number from 1 to 100000.", "--max-peers", "-5")]
    [InlineData("--max-per-address: \"0\" is not a whole number from 1 to 100000.", "--max-per-address", "0")]
    [InlineData("--max-per-address: \"lan\" is not a whole number from 1 to 100000.", "--max-per-address", "lan")]
    [InlineData("--max-per-address needs a value.", "--max-per-address")]
    [InlineData("--disconnect-timeout: \"2.5\" is not a whole number from 1 to 600.", "--disconnect-timeout", "2.5")]
    [InlineData("--disconnect-timeout: \"601\" is not a whole number from 1 to 600.", "--disconnect-timeout", "601")]
    [InlineData("--disconnect-timeout: \"99999999999\" is not a whole number from 1 to 600.", "--disconnect-timeout", "99999999999")]
    [InlineData("--rejoin-grace: \"-1\" is not a whole number from 0 to 600.", "--rejoin-grace", "-1")]
    [InlineData("--rejoin-grace: \"601\" is not a whole number from 0 to 600.", "--rejoin-grace", "601")]
    [InlineData("--rejoin-grace: \"30s\" is not a whole number from 0 to 600.", "--rejoin-grace", "30s")]
    [InlineData("--rejoin-grace needs a value.", "--rejoin-grace")]
    [InlineData("--drain-seconds: \"3601\" is not a whole number from 0 to 3600.", "--drain-seconds", "3601")]
    [InlineData("--network-threads: \"0\" is not a whole number from 1 to 16.", "--network-threads", "0")]
    [InlineData("--network-threads: \"17\" is not a whole number from 1 to 16.", "--network-threads", "17")]
    [InlineData("--redis needs HOST:PORT, not \"localhost\": the port is missing.", "--redis", "localhost", "--public-address", "a:1")]
    [InlineData("--public-address needs HOST:PORT, not \"::1:27960\": an IPv6 address goes in brackets before the port, as in [::1]:27960.", "--redis", "r:6379", "--public-address", "::1:27960")]
    [InlineData("--redis needs --public-address HOST:PORT too: where players on other servers reach this one.", "--redis", "r:6379")]
    [InlineData("--public-address belongs to a cluster: give --redis HOST:PORT too.", "--public-address", "a:1")]
    [InlineData("--load-threshold belongs to a cluster: give --redis HOST:PORT too.", "--load-threshold", "10")]
    [InlineData("--check-public-address belongs to a cluster: give --redis HOST:PORT too.", "--check-public-address", "no")]
    [InlineData("--check-public-address: \"off\" is not yes or no.", "--redis", "r:6379", "--public-address", "a:1", "--check-public-address", "off")]
    [InlineData("--load-threshold: \"0\" is not a whole number from 1 to 100000.", "--redis", "r:6379", "--public-address", "a:1", "--load-threshold", "0")]
    [InlineData("--redis needs a value.", "--redis")]
    [InlineData("--name: the name is empty.", "--name", "  ")]
    [InlineData("--name: the name holds a control character.", "--name", "den\nfake log line")]
    [InlineData("--name: the name is longer than 64 characters.", "--name", "a-name-far-longer-than-any-list-of-servers-on-the-local-network-can-show")]
    public void A_bad_line_is_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(ServerCommandLine.TryParse(args, out var commandLine, out string error));

        // A refused line hands back no partly filled object, so callers must test the result
        // before using commandLine.
        Assert.Null(commandLine);
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// The third row holds a port that would be refused by itself. Parse asserts success, so the
    /// row passes only if --help wins over an error that stands before it.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--port", "abc", "--help")]
    public void Help_asks_only_for_the_usage_whatever_else_the_line_holds(params string[] args)
    {
        Assert.True(Parse(args).ShowHelp);
    }

    [Theory]
    [InlineData("unknown flag \"--verbose\".", "--verbose")]
    [InlineData("--port needs a value.", "--port")]
    [InlineData("--max-peers: \"0\" is not a whole number from 1 to 100000.", "--max-peers", "0")]
    public void The_program_ends_bad_usage_with_exit_code_2_the_reason_and_the_usage(string reason, params string[] args)
    {
        // Starts the built server as a child process and waits for it to end; past 30 seconds it
        // is killed and the test fails with a TimeoutException.
        var (exitCode, stdout, stderr) = ServerProgram.Run(args);

        Assert.Equal(2, exitCode);
        // The reason is the same text TryParse gives, with the program's name in front and the
        // usage after it. It belongs on stderr, leaving stdout empty for scripts that read it.
        Assert.Equal($"Barrage.Server: {reason}\n{ServerCommandLine.Usage}\n", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void The_program_prints_the_usage_for_help_and_exits_at_once()
    {
        var (exitCode, stdout, stderr) = ServerProgram.Run("--help");

        Assert.Equal((0, ServerCommandLine.Help + "\n", ""), (exitCode, stdout, stderr));
        // The line break and two spaces before the flag require it to begin an indented line of
        // its own; a mention inside another flag's description does not count.
        foreach (string flag in new[] { "--port", "--max-peers", "--max-per-address", "--disconnect-timeout", "--name", "--redis", "--public-address", "--load-threshold", "--help" })
            Assert.Contains("\n  " + flag, stdout);
    }

    [Fact]
    public void A_damaged_identity_key_file_ends_the_program_with_exit_code_2_and_the_reason()
    {
        var folder = Directory.CreateTempSubdirectory("barrage-server-key");
        try
        {
            string path = Path.Combine(folder.FullName, "identity-key.pem");
            // The file exists and can be read, so the refusal must come from its content and not
            // from a missing path.
            File.WriteAllText(path, "not a key");

            var (exitCode, _, stderr) = ServerProgram.Run("--identity-key", path);

            Assert.Equal(2, exitCode);
            // Only the start is compared, which leaves the wording after it free to change.
            Assert.StartsWith($"Barrage.Server: --identity-key: {path} holds no server identity key", stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Runs when an assertion fails too, so no key folder stays behind in the temporary
            // directory.
            folder.Delete(recursive: true);
        }
    }
}
