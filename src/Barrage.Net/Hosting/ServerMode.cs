namespace Barrage.Net.Hosting;

/// <summary>How the game finds its server.</summary>
public enum ServerMode
{
    /// <summary>Use a server on this machine, or host one in the game's process when none answers.</summary>
    Auto,
    /// <summary>Join the server at the given address (<c>--server HOST:PORT</c>).</summary>
    Join,
    /// <summary>Host a server for the local network on the given port and play on it (<c>--host PORT</c>).</summary>
    Host,
}
