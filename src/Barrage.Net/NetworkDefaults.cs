namespace Barrage.Net;

/// <summary>Constants that the game, the embedded host and the dedicated server share.</summary>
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
}
