namespace Barrage.Game.Shared;

/// <summary>
/// Tags of scene objects that collision code tests, compared exactly and case-sensitively.
/// Training water carries the lower-case tag "water", which is not one of these.
/// </summary>
public static class Tag
{
    public const string Chess = "Chess";
    public const string Map = "Map";
    public const string Tank = "Tank";
    public const string Enemy = "Enemy";
    public const string TankTraining = "TankTraining";
}
