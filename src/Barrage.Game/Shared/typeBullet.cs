namespace Barrage.Game.Shared;

/// <summary>Kinds of shell; every shell behaves alike today.</summary>
public enum typeBullet
{
    Null = 0,
    Thunder = 1,
    Health = 2,
    Ice = 3,
    BigBullet = 4,
}
