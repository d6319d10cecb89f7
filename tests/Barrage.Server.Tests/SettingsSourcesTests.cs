/*
 * Checks how ServerCommandLine.TryRead merges the environment, a JSON file and the flags, and how
 * its errors name the source of a bad value. The environment is passed in as a dictionary, so the
 * tests never change the variables of their own process. File writes the JSON into a temporary
 * folder, and Read builds a case from up to three ports. Only the version test starts the real
 * program.
 */
using Barrage.Net;

namespace Barrage.Server.Tests;

/// <summary>The settings' three sources: the environment, the file that --config names, the flags; and where a bad value came from.</summary>
public sealed class SettingsSourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("barrage-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Inside this class the name File means this method, hence the full System.IO.File below. The
    /// file name is fixed, so a second call in one test overwrites the first file.
    /// </summary>
    private string File(string json)
    {
        string path = Path.Combine(folder, "server.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A null port leaves that source out altogether. The file's port is written without quotes, so
    /// it arrives as a JSON number.
    /// </summary>
    private (ServerCommandLine? Read, string Error) Read(string? environmentPort, string? filePort, string? flagPort)
    {
        var environment = environmentPort == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["BARRAGE_PORT"] = environmentPort };
        var args = new List<string>();
        if (filePort != null)
            args.AddRange(["--config", File($"{{\"port\": {filePort}}}")]);
        if (flagPort != null)
            args.AddRange(["--port", flagPort]);
        // The returned bool is dropped; callers tell a refusal by read being null.
        ServerCommandLine.TryRead(args, environment, out var read, out string error);
        return (read, error);
    }

    /// <summary>
    /// The rows cover all eight combinations of present and absent sources. With 4001 in the
    /// environment and 4002 in the file the result is 4002; adding the flag 4003 makes it 4003, and
    /// with nothing given the default 27960 remains.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 27960)]
    [InlineData("4001", null, null, 4001)]
    [InlineData(null, "4002", null, 4002)]
    [InlineData(null, null, "4003", 4003)]
    [InlineData("4001", "4002", null, 4002)]
    [InlineData("4001", null, "4003", 4003)]
    [InlineData(null, "4002", "4003", 4003)]
    [InlineData("4001", "4002", "4003", 4003)]
    public void A_flag_wins_over_the_file_and_the_file_over_the_environment(string? environment, string? file, string? flag, int port)
    {
        var (read, error) = Read(environment, file, flag);

        Assert.True(read != null, error);
        Assert.Equal(port, read!.Port);
    }

    [Theory]
    [InlineData("0", null, null, "BARRAGE_PORT: port 0 is out of range (1 to 65535).")]
    [InlineData(null, "0", null, "\"port\" in {file}: port 0 is out of range (1 to 65535).")]
    [InlineData(null, null, "0", "--port: port 0 is out of range (1 to 65535).")]
    // A bad value that a better source overrides is never used, so it is no error.
    [InlineData("0", null, "4003", null)]
    public void A_bad_value_is_refused_with_the_source_it_came_from(string? environment, string? file, string? flag, string? expected)
    {
        var (read, error) = Read(environment, file, flag);

        // The folder differs on each run, so the rows write {file} and the real path is filled in
        // here. For the accepted row both sides become null, which leaves its error text
        // unchecked.
        Assert.Equal(expected?.Replace("{file}", Path.Combine(folder, "server.json"), StringComparison.Ordinal), expected == null ? null : error);
        Assert.Equal(expected == null, read != null);
    }

    [Fact]
    public void Every_setting_has_its_variable_and_its_key_in_the_file()
    {
        // Each setting is given in just one source, so a value that arrives proves that its own
        // variable, key or flag was read.
        var environment = new Dictionary<string, string>
        {
            ["BARRAGE_MAX_PEERS"] = "12", ["BARRAGE_REJOIN_GRACE"] = "0", ["BARRAGE_REDIS"] = "10.0.0.5:6379",
            ["BARRAGE_PUBLIC_ADDRESS"] = "play.example.org:27961", ["BARRAGE_REDIS_PASSWORD"] = "secret", ["BARRAGE_CHECK_PUBLIC_ADDRESS"] = "no",
        };
        // The values are deliberately of mixed JSON kinds: a number, strings and a boolean.
        string file = File("""{ "max-per-address": 3, "admin": "9100", "log-format": "json", "log-addresses": false, "name": "den" }""");

        Assert.True(ServerCommandLine.TryRead(["--config", file, "--network-threads", "2"], environment, out var read, out string error), error);

        // A rejoin grace of 0 must arrive as zero and not be taken for an unset value.
        Assert.Equal((12, 3, TimeSpan.Zero, 2, "den"), (read.Settings.MaxPeers, read.Settings.MaxPeersPerAddress, read.Settings.RejoinGrace, read.Settings.NetworkThreads, read.Settings.ServerName));
        Assert.Equal((new ServerAddress("10.0.0.5", 6379), new ServerAddress("play.example.org", 27961)), (read.Cluster!.Redis, read.Cluster.PublicAddress));
        // A port without an address is bound to the loopback address.
        Assert.Equal("127.0.0.1:9100", read.Admin!.ToString());
        Assert.Equal((LogFormat.Json, false), (read.LogFormat, read.LogAddresses));
        // The password variable is accepted as a known name, but TryRead does not copy its value
        // into the cluster options.
        Assert.Null(read.Cluster.Password);
        Assert.False(read.Cluster.CheckPublicAddress);
    }

    /// <summary>
    /// Misspelled keys and nested objects are refused, not ignored. The row with the double comma
    /// expects only a prefix, because the details of a syntax error follow it.
    /// </summary>
    [Theory]
    [InlineData("""{ "prot": 4000 }""", "\"prot\" in {file} is not a setting of this server (see --help).")]
    [InlineData("""{ "cluster": { "redis": "r:1" } }""", "\"cluster\" in {file} is not a setting of this server (see --help).")]
    [InlineData("""{ "port": 4000,, }""", "--config {file}: ")]
    [InlineData("""{ "admin": "example.org:9100" }""", "\"admin\" in {file}: \"example.org\" is not an IP address of this machine (write 0.0.0.0 for every interface).")]
    [InlineData("""{ "log-format": "xml" }""", "\"log-format\" in {file}: \"xml\" is not a log format: text or json.")]
    [InlineData("""{ "log-addresses": "maybe" }""", "\"log-addresses\" in {file}: \"maybe\" is not yes or no.")]
    [InlineData("""{ "public-address": "a:1" }""", "\"public-address\" in {file} belongs to a cluster: give --redis HOST:PORT too.")]
    public void A_bad_file_is_refused_with_the_reason(string json, string expected)
    {
        string file = File(json);

        Assert.False(ServerCommandLine.TryRead(["--config", file], new Dictionary<string, string>(), out _, out string error));

        Assert.StartsWith(expected.Replace("{file}", file, StringComparison.Ordinal), error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A variable with the BARRAGE_ prefix and an unknown rest is an error, so a missing underscore
    /// as in BARRAGE_MAXPEERS does not pass silently.
    /// </summary>
    [Theory]
    [InlineData("BARRAGE_MAXPEERS", "10", "BARRAGE_MAXPEERS is not a setting of this server (see --help).")]
    [InlineData("BARRAGE_ADMIN", "0.0.0.0:99999", "BARRAGE_ADMIN needs [ADDRESS:]PORT, not \"0.0.0.0:99999\": port 99999 is out of range (1 to 65535).")]
    public void A_bad_variable_is_refused_with_its_name(string variable, string value, string expected)
    {
        Assert.False(ServerCommandLine.TryRead([], new Dictionary<string, string> { [variable] = value }, out _, out string error));

        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        // Only the path is formed; nothing creates the file.
        string missing = Path.Combine(folder, "none.json");

        Assert.False(ServerCommandLine.TryRead(["--config", missing], new Dictionary<string, string>(), out _, out string error));

        Assert.StartsWith($"--config {missing}: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_prints_its_version_and_the_protocol_version()
    {
        var (exitCode, stdout, stderr) = ServerProgram.Run("--version");

        Assert.Equal((0, ""), (exitCode, stderr));
        // The protocol number comes from the shared constant, so raising it needs no change here,
        // and the program's own version may be any text without spaces.
        Assert.Matches($@"^Barrage\.Server \S+ \(protocol version {NetworkDefaults.Version}\)\n$", stdout);
    }
}
