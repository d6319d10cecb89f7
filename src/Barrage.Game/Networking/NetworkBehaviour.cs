using System.Runtime.CompilerServices;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Net.Client;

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

    /// <summary>
    /// Whether the marked method that asks may go on: always when the game calls it itself, and for
    /// a call the room service delivered only when its sender is known and passes the rule. Any
    /// member may send a call on a room view, so a refused one is ignored with one log line.
    /// </summary>
    protected bool CallFrom(Func<Player, bool> rule, string who, [CallerMemberName] string method = "")
    {
        if (networkView is not { isReceivingCall: true } view) return true;
        if (view.callSender is { } sender && rule(sender)) return true;
        string from = view.callSender is { } known ? $"player {known.ActorNumber}" : "a player who has left";
        Debug.Log($"Remote call {method} of view {view.viewID} from {from} ignored: it comes only from {who}.");
        return false;
    }

    protected virtual void OnDestroyed() { }
}
