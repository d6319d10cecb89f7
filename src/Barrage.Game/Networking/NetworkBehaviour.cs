using Barrage.Engine.Core;
using Barrage.Net;

namespace Barrage.Game.Networking;

/// <summary>
/// A behaviour that receives the room service's notifications from its creation until it is
/// destroyed, and can reach its object's network view. Subclasses put their creation and
/// destruction work in <see cref="OnCreated"/> and <see cref="OnDestroyed"/>.
/// </summary>
public abstract class NetworkBehaviour : Behaviour, INetworkCallbacks
{
    private NetworkClient? registeredWith;

    public NetworkView? networkView => GetComponent<NetworkView>();

    protected sealed override void Awake()
    {
        registeredWith = Network.Client;
        registeredWith?.AddCallbackTarget(this);
        OnCreated();
    }

    protected sealed override void OnDestroy()
    {
        registeredWith?.RemoveCallbackTarget(this);
        registeredWith = null;
        OnDestroyed();
    }

    protected virtual void OnCreated() { }

    protected virtual void OnDestroyed() { }
}
