namespace Barrage.Game.Shared;

/// <summary>A move record of the room's board-game heritage; nothing creates or reads one.</summary>
public sealed class valuesChange
{
    public int _i1;
    public int _j1;
    public int _values1;
    public int _i2;
    public int _j2;
    public int _values2;
    public int _numMoveNoSkill;
}
