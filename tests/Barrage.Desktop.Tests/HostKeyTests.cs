/*
 * Checks where ServerChoice.HostIdentity keeps a hosting window's key, by calling it three times
 * on one temporary folder: with no key file, with the file from the first call, and with a damaged
 * one.
 */
using Barrage.Desktop.Launch;
using Barrage.Engine.Platform;

namespace Barrage.Desktop.Tests;

public sealed class HostKeyTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("barrage-host-key");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void The_key_of_the_servers_a_window_hosts_lives_beside_its_preferences_and_a_damaged_one_gives_a_key_for_this_run()
    {
        var log = new Lines();
        string preferences = Path.Combine(folder.FullName, "prefs-p2.json");
        string keyFile = Path.Combine(folder.FullName, "prefs-p2-host-key.pem");

        var first = ServerChoice.HostIdentity(preferences, log);
        var again = ServerChoice.HostIdentity(preferences, log);
        File.WriteAllText(keyFile, "not a key");
        var stopgap = ServerChoice.HostIdentity(preferences, log);

        // Equal fingerprints show that the second call read the stored key instead of making
        // another.
        Assert.Equal(first.Fingerprint, again.Fingerprint);
        Assert.NotEqual(first.Fingerprint, stopgap.Fingerprint);
        // The damaged file must stay as it was, so nothing the user might still recover is
        // overwritten.
        Assert.Equal("not a key", File.ReadAllText(keyFile));
        // Exactly one line may name the file, so the two good calls must not log this warning.
        Assert.Single(log.Written, line => line.Contains(keyFile, StringComparison.Ordinal) && line.Contains("for this run only", StringComparison.Ordinal));
    }

    private sealed class Lines : IGameLog
    {
        public List<string> Written { get; } = [];

        public void Write(string line) => Written.Add(line);
    }
}
