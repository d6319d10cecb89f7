namespace Barrage.Game.Shared;

/// <summary>Names of preference-store keys and of room and player properties; each value is its own name.</summary>
public static class KeySave
{
    public const string InforStoreCharacter = "InforStoreCharacter";
    public const string InforQuest = "InforQuest";
    public const string Gem = "Gem";
    public const string LevelPlay = "LevelPlay";
    public const string PlayerName = "PlayerName";
    public const string StatusRoom = "StatusRoom";
    public const string HighScore = "HighScore";
    public const string OldFlag = "OldFlag";

    // The player's settings (the pause menu's settings panel and the window).
    public const string SoundVolume = "SoundVolume";
    public const string SoundMuted = "SoundMuted";
    public const string Fullscreen = "Fullscreen";
    public const string ShowFps = "ShowFps";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
}
