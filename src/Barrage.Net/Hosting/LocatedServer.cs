using Barrage.Net.Client;

namespace Barrage.Net.Hosting;

/// <summary>The server the game will connect to; disposing it stops a server hosted in this process.</summary>
public sealed class LocatedServer(ConnectionSettings settings, ServerHost? embeddedServer) : IDisposable
{
    /// <summary>What to pass to <see cref="NetworkClient.Connect"/>.</summary>
    public ConnectionSettings Settings { get; } = settings;

    /// <summary>The server running in this process, when the game hosts one.</summary>
    public ServerHost? EmbeddedServer { get; } = embeddedServer;

    public bool IsHosting => EmbeddedServer != null;

    public void Dispose() => EmbeddedServer?.Dispose();
}
