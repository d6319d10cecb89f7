using Barrage.Engine.Platform;
using Barrage.Game;
using Barrage.Game.Networking;
using Barrage.Net;
using Barrage.Net.Hosting;
using Barrage.Rules.Refereeing;

namespace Barrage.Desktop.Launch;

/// <summary>
/// Where this window plays: the server of --server, a server it hosts for the local network
/// with --host, or else the one on this machine, hosted in this process when nobody answers.
/// </summary>
internal static class ServerChoice
{
    public static LocatedServer Locate(GameConfig config, IGameLog log) =>
        ServerLocator.Locate(OptionsFor(config), new ConnectionSettings { ServerKey = BarrageGame.SettingsFor(config).ServerKey },
            line => log.Write("Server: " + line), referees: new DuelReferees());

    /// <summary>
    /// The identity key of the servers this window hosts, kept beside its preferences so that the
    /// players who learned it meet the same key next time; a damaged file gives a key for this run only.
    /// </summary>
    public static ServerIdentity HostIdentity(string preferencesPath, IGameLog log)
    {
        string path = Path.Combine(Path.GetDirectoryName(preferencesPath) ?? ".", Path.GetFileNameWithoutExtension(preferencesPath) + "-host-key.pem");
        try
        {
            return ServerIdentity.LoadOrCreate(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Server: the host key {path} cannot be used ({e.Message}); hosting with a key for this run only.");
            return ServerIdentity.Ephemeral();
        }
    }

    /// <summary>What the locator is asked for: --server joins, --host hosts, neither looks on this machine first.</summary>
    public static ServerOptions OptionsFor(GameConfig config)
    {
        var mode = config.Server is not null ? ServerMode.Join : config.HostPort is not null ? ServerMode.Host : ServerMode.Auto;
        var settings = BarrageGame.SettingsFor(config);
        return new ServerOptions(mode, settings.Host, settings.Port);
    }

    /// <summary>
    /// Tells the lobby which server this is, in the words a player reads; on the server of this
    /// machine, the game hosts it itself should the window that hosted it close.
    /// </summary>
    public static void Label(Engine.Core.Game game, LocatedServer server, GameConfig config)
    {
        using var scope = game.Context.Enter();
        if (Network.Service is not { } service) return;
        service.ServerLabel = config.Server is not null
            ? new ServerAddress(server.Settings.Host, server.Settings.Port).ToString()
            : config.HostPort is not null ? $"Hosting on port {server.Settings.Port}" : "This computer";
        service.HostsWhenAlone = config.Server is null && config.HostPort is null;
    }
}
