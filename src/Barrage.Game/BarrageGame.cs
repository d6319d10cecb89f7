using Barrage.Engine.Core;
using Barrage.Game.Networking;
using Barrage.Game.Scenes;
using Barrage.Net;

namespace Barrage.Game;

/// <summary>Builds a whole Barrage game: its connection to the room service, its scenes and templates.</summary>
public static class BarrageGame
{
    /// <summary>
    /// A game ready for its first frame. The client and settings default to UDP towards the
    /// configured server; tests pass a client over their own transport. The game owns its network
    /// service and with it the client: disposing the game says goodbye to the server and closes both.
    /// </summary>
    public static Engine.Core.Game Create(GameServices services, GameConfig config,
        NetworkClient? client = null, ConnectionSettings? settings = null)
    {
        var game = new Engine.Core.Game(services);
        try
        {
            game.Setup(context =>
            {
                Network.Service = new NetworkService(context, client ?? new NetworkClient(), settings ?? SettingsFor(config));
                GameContent.Register(context, config);
            });
            string first = game.Context.Scenes.IsRegistered(config.FirstScene) ? config.FirstScene : LobbyScene.Name;
            game.LoadFirstScene(first);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Connection settings from the command line: "HOST:PORT", or this machine on the default port.</summary>
    public static ConnectionSettings SettingsFor(GameConfig config)
    {
        if (config.Server is { } server && TryParseEndpoint(server, out var host, out var port))
            return new ConnectionSettings { Host = host, Port = port };
        return new ConnectionSettings { Host = "127.0.0.1", Port = config.HostPort ?? NetworkDefaults.Port };
    }

    public static bool TryParseEndpoint(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        if (!int.TryParse(text[(colon + 1)..], out port) || port is < 1 or > 65535) return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0;
    }
}
