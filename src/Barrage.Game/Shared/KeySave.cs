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
}
