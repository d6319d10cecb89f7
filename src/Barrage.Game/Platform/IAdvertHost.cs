namespace Barrage.Game.Platform;

/// <summary>
/// The host that shows adverts around the game. The game calls its methods by name, without
/// arguments, and never learns whether an advert was shown.
/// </summary>
public interface IAdvertHost
{
    void Call(string method);
}
