using Barrage.Engine.Core;
using Barrage.Game.Networking;
using Barrage.Game.Scenes;
using Barrage.Net;
using Barrage.Net.Client;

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

    /// <summary>
    /// Connection settings from the command line: the server of "HOST:PORT" (with the key it must show, when given), or this machine on the
    /// default port. The desktop command line refuses a malformed address before it gets here.
    /// </summary>
    public static ConnectionSettings SettingsFor(GameConfig config)
    {
        if (config.Server is { } server && ServerAddress.TryParse(server, out var address, out _))
            return new ConnectionSettings
            {
                Host = address.Host, Port = address.Port, ServerKey = config.ServerKey is { } key ? new ServerKeyPin(key) : null,
            };
        return new ConnectionSettings { Host = "127.0.0.1", Port = config.HostPort ?? NetworkDefaults.Port };
    }
}
