namespace Barrage.Game.Shared;

/// <summary>Which seat a tank belongs to.</summary>
public enum typeTank
{
    Master = 0,
    Client = 1,
}
