namespace Barrage.Net.Hosting;

/// <summary>
/// Where <see cref="ServerLocator"/> looks for the game's server: the mode the command line chose
/// and the address (for <see cref="ServerMode.Join"/>) or this machine's port (otherwise). The
/// command line itself is read by the programs, with <see cref="ServerAddress"/>.
/// </summary>
public sealed record ServerOptions(ServerMode Mode, string Host, int Port)
{
    public static ServerOptions Default { get; } = new(ServerMode.Auto, "127.0.0.1", NetworkDefaults.Port);
}
