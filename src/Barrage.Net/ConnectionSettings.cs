namespace Barrage.Net;

/// <summary>Where and as what the client connects: the server refuses another application or version.</summary>
public sealed record ConnectionSettings
{
    public string AppId { get; init; } = NetworkDefaults.AppId;
    public string Version { get; init; } = NetworkDefaults.Version;
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = NetworkDefaults.Port;

    /// <summary>Must match the server's; it keeps other applications' datagrams out, it is no password.</summary>
    public string ConnectionKey { get; init; } = NetworkDefaults.ConnectionKey;

    /// <summary>How long a silent server is waited for before the connection counts as lost.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>The server identity key the game expects and the one it met; null trusts any key.</summary>
    public ServerKeyPin? ServerKey { get; init; }

    /// <summary>How long to keep trying when nobody answers at the address.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
}
