namespace Barrage.Game.Platform;

/// <summary>A scene object's component that takes messages the advert host sends to it by name.</summary>
public interface IHostMessageReceiver
{
    void ReceiveHostMessage(string message);
}
