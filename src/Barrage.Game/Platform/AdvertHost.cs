using Barrage.Engine.Core;

namespace Barrage.Game.Platform;

/// <summary>The advert host of the running game, if it has one; installed once when the game is set up.</summary>
public static class AdvertHost
{
    private static readonly ContextValue<IAdvertHost?> current = new();

    public static IAdvertHost? Current => current.Value;

    /// <summary>Gives the game the desktop host, unless this run asked for none.</summary>
    public static void Install(GameContext context, GameConfig config) =>
        current.Set(context, config.NoAdvertHost ? null : new DesktopAdvertHost(context));
}
