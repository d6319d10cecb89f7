namespace Barrage.Game.Scenes;

/// <summary>Drawing order of the battlefield, back to front.</summary>
public static class SortingOrders
{
    public const int Sky = -100;
    public const int FarHills = -90;
    /// <summary>The plain earth under the whole sea, behind the shark and the lands.</summary>
    public const int SeaFloor = -30;
    public const int Shark = -20;
    public const int Ground = 0;
    public const int Balloon = 3;
    public const int TankFlagPole = 4;
    public const int TankFlag = 5;
    public const int TankBarrel = 6;
    public const int TankTurret = 7;
    public const int TankTreads = 8;
    public const int TankBody = 9;
    public const int Shell = 12;
    public const int Water = 20;
    /// <summary>Over the water and the lands, under the screen's panels: a high shot's dots pass behind the health bars, which stay readable.</summary>
    public const int FlightDots = 30;
    public const int Effects = 40;
}
