namespace Barrage.Game.Shared;

/// <summary>The local player's seat in the current room.</summary>
public enum typePlayer
{
    Guest = 0,
    PlayerRed = 1,
    PlayerBlack = 2,
}
