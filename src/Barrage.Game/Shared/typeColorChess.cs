namespace Barrage.Game.Shared;

/// <summary>Colour of a seat; kept for the room's board-game heritage, read by nothing.</summary>
public enum typeColorChess
{
    Null = 0,
    Red = 1,
    Black = 2,
}
