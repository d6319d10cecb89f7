using Barrage.Net.Hosting;

namespace Barrage.Net.Tests;

public sealed class ServerIdentityTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("barrage-identity");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void A_key_made_at_first_start_is_readable_by_its_owner_only_and_the_same_key_at_the_next()
    {
        string path = Path.Combine(folder.FullName, "data", "identity-key.pem");

        var made = ServerIdentity.LoadOrCreate(path);
        var loaded = ServerIdentity.LoadOrCreate(path);

        Assert.Equal(made.Fingerprint, loaded.Fingerprint);
        Assert.True(ServerIdentity.IsFingerprint(made.Fingerprint));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(ServerIdentity.Verify(made.PublicKey, [1, 2, 3], loaded.Sign([1, 2, 3])));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN EC PRIVATE KEY-----\nAAAA\n-----END EC PRIVATE KEY-----\n")]
    public void A_file_that_holds_no_key_is_refused_with_its_name_and_left_as_it_is(string text)
    {
        string path = Path.Combine(folder.FullName, "identity-key.pem");
        File.WriteAllText(path, text);

        var refusal = Assert.Throws<InvalidDataException>(() => ServerIdentity.LoadOrCreate(path));

        Assert.Contains(path, refusal.Message, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(path));
    }
}
