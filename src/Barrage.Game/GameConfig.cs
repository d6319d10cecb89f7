using Barrage.Game.Shared;

namespace Barrage.Game;

/// <summary>How this run of the game was started: the parts of the command line the game itself reads.</summary>
public sealed record GameConfig
{
    /// <summary>The scene to open first; the lobby unless a developer asks for another.</summary>
    public string FirstScene { get; init; } = SceneNames.Menu;

    /// <summary>A room to join or create straight away (developer shortcut into the duel).</summary>
    public string? Room { get; init; }

    /// <summary>"HOST:PORT" of a room server to join; none means the local default.</summary>
    public string? Server { get; init; }

    /// <summary>The fingerprint of the identity key the server of <see cref="Server"/> must show (HOST:PORT#KEY).</summary>
    public string? ServerKey { get; init; }

    /// <summary>A port to host a room server on for the local network.</summary>
    public int? HostPort { get; init; }

    /// <summary>Pretend the device has no network, to see the connection-loss overlay.</summary>
    public bool Offline { get; init; }

    /// <summary>A folder to record the screen into every half second, as numbered PNG files (developer aid).</summary>
    public string? RecordFolder { get; init; }

    /// <summary>Run without the advert host.</summary>
    public bool NoAdvertHost { get; init; }
}
