namespace Barrage.Game.Networking;

/// <summary>A behaviour whose state the owner's network view streams to the other players.</summary>
public interface INetworkObserved
{
    /// <summary>The owner writes the state, at the stream's rate.</summary>
    void OnSerializeView(StateWriter writer);

    /// <summary>The other machines read the newest state.</summary>
    void OnDeserializeView(ref StateReader reader);
}
