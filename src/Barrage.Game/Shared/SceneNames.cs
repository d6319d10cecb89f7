namespace Barrage.Game.Shared;

/// <summary>
/// The names scenes are registered and loaded by. Behaviours load scenes by these names, so they
/// need not know how a scene is built.
/// </summary>
public static class SceneNames
{
    /// <summary>The lobby.</summary>
    public const string Menu = "Menu";

    /// <summary>The duel's battlefield with the room screen.</summary>
    public const string PlayGame = "PlayGame";

    /// <summary>The practice island against computer tanks.</summary>
    public const string Training = "Training";

    /// <summary>The developer's shortcut into a room before the duel opens.</summary>
    public const string Join = "Join";
}
