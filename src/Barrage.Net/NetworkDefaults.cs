namespace Barrage.Net;

/// <summary>Constants that the game, the embedded host, the dedicated server and their transports share.</summary>
public static class NetworkDefaults
{
    public const string AppId = "Barrage";

    /// <summary>Protocol version; raise it when the messages change so old games are told to update.</summary>
    public const string Version = "5";

    public const int Port = 27960;

    /// <summary>Default of the connection key settings; it keeps datagrams of other applications out and is no security.</summary>
    public const string ConnectionKey = "Barrage";

    /// <summary>States a second that a view streams unless the game chooses otherwise.</summary>
    public const int StateSendRate = 15;

    /// <summary>Peers one IP address may hold on a server unless its settings say otherwise.</summary>
    public const int MaxPeersPerAddress = 64;

    /// <summary>The server's most network threads unless its settings say otherwise: half the cores, one to eight (10,000 players kept seven threads at about 60 % each on 15 cores).</summary>
    public static int NetworkThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
}
