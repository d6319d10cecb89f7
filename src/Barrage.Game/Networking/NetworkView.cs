using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Numerics;
using System.Reflection;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;

namespace Barrage.Game.Networking;

/// <summary>
/// The network identity of a scene object. Views placed in a scene carry a fixed id below 1000
/// and belong to the room; spawned views get their id from the service and belong to their
/// spawner. A remote call runs the method of that name, marked <see cref="RemoteCallAttribute"/>,
/// on the object's behaviours; the owner streams the state of the object's observed behaviours.
/// </summary>
public sealed class NetworkView : Behaviour
{
    public const int FirstPlayerViewId = 1000;

    /// <summary>The sender number of a call the room server makes itself; players are numbered from 1.</summary>
    public const int RoomServerSender = 0;

    /// <summary>
    /// Each behaviour type's marked methods by name, reflected once on the type's first call. Method
    /// names come from other machines, so a lookup only reads: an unknown name adds nothing.
    /// Shared by every game in the process, which is safe because a type's methods never change.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FrozenDictionary<string, MethodInfo>> remoteCalls = new();
    private readonly List<INetworkObserved> observed = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly StateWriter stateWriter = new();
    private float sendTimer;

    /// <summary>The view id; scene data sets it for views that belong to the room.</summary>
    public int viewID;

    /// <summary>The owner's player number; 0 for views that belong to the room.</summary>
    public int ownerActorNumber;

    /// <summary>The template this object was spawned from, when it was spawned.</summary>
    public string? templateName;

    public bool IsSceneView => viewID is > 0 and < FirstPlayerViewId;

    /// <summary>
    /// While a received call runs: the player the room service says sent it (null when that player
    /// has left, or outside a call). Handlers trust this, never a name the call's arguments claim.
    /// </summary>
    public Net.Client.Player? callSender { get; private set; }

    /// <summary>
    /// True while a call the room service delivered runs; false when the game calls a marked method
    /// itself. A handler checks <see cref="callSender"/> only for a delivered call.
    /// </summary>
    public bool isReceivingCall { get; private set; }

    /// <summary>While a received call runs: true when the room server itself sent it (its decisions, such as a duel's hits).</summary>
    public bool callFromRoomServer { get; private set; }

    /// <summary>
    /// While a received call runs: how long ago the room service relayed it. Zero but for a call
    /// that waited for this player while its connection was lost and arrives after it came back.
    /// </summary>
    public TimeSpan callAge { get; private set; }

    /// <summary>True when the local player owns the view; room views belong to the master.</summary>
    public bool isMine => Network.Service is { } s && (IsSceneView ? s.IsMasterClient : ownerActorNumber == s.LocalActorNumber);

    protected override void Awake()
    {
        if (Network.Service is not { } service) return;
        if (viewID == 0 && service.PendingSpawn is { } spawn) service.Stamp(this, spawn);
        else service.RegisterView(this);
    }

    protected override void Start()
    {
        observed.Clear();
        gameObject.GetComponents(observed);
    }

    protected override void Update()
    {
        if (observed.Count == 0 || !isMine || Network.Service is not { } service) return;
        sendTimer -= Time.deltaTime;
        if (sendTimer > 0f) return;
        sendTimer += 1f / Math.Max(1, service.StateSendRate);
        if (sendTimer < 0f) sendTimer = 0f;
        stateWriter.Reset();
        foreach (var o in observed) o.OnSerializeView(stateWriter);
        service.SendState(viewID, stateWriter.Written);
    }

    protected override void OnDestroy() => Network.Service?.UnregisterView(this);

    /// <summary>Sends a remote call to every player of the room, this one included.</summary>
    public void RPC(string method, params object?[] arguments)
    {
        if (Network.Service is not { } service || !service.SendCall(viewID, method, arguments))
            Debug.Log($"Remote call {method} of view {viewID} was not sent.");
    }

    internal void ReceiveState(ReadOnlySpan<byte> state)
    {
        if (isMine) return;
        var reader = new StateReader(state);
        foreach (var o in observed) o.OnDeserializeView(ref reader);
    }

    /// <summary>
    /// Runs a received call on the first behaviour of this object that has a marked method of that
    /// name. The room server relays a call on a player's view only from its owner, or makes one
    /// itself (sender 0); one that says otherwise did not come through it and runs nothing here either.
    /// </summary>
    internal void ReceiveCall(string method, IReadOnlyList<object?> arguments, Net.Client.Player? sender = null, int senderActorNumber = 0,
        TimeSpan age = default)
    {
        bool fromRoomServer = senderActorNumber == RoomServerSender;
        if (!IsSceneView && !fromRoomServer && senderActorNumber != ownerActorNumber)
        {
            Debug.Log($"Remote call {method} of view {viewID} came from player {senderActorNumber}, not from its owner; ignored.");
            return;
        }
        behaviours.Clear();
        gameObject.GetComponents(behaviours);
        foreach (var behaviour in behaviours)
        {
            var target = FindMethod(behaviour.GetType(), method);
            if (target is null) continue;
            if (!TryConvert(target.GetParameters(), arguments, out var values))
            {
                Debug.Log($"Remote call {method} of view {viewID} had arguments that do not fit; ignored.");
                return;
            }
            try
            {
                callSender = sender;
                callAge = age;
                isReceivingCall = true;
                callFromRoomServer = fromRoomServer;
                target.Invoke(behaviour, values);
            }
            catch (TargetInvocationException e)
            {
                // A call comes from another machine: whatever it carries, it must not end this game.
                Debug.LogError($"Remote call {method} of view {viewID} failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
            }
            finally
            {
                callSender = null;
                callAge = TimeSpan.Zero;
                isReceivingCall = false;
                callFromRoomServer = false;
            }
            return;
        }
        Debug.Log($"Remote call {method} has no target on view {viewID}; ignored.");
    }

    /// <summary>How many remote-call methods the table of this behaviour type holds.</summary>
    internal static int RemoteCallCount(Type behaviourType) => RemoteCallsOf(behaviourType).Count;

    private static MethodInfo? FindMethod(Type type, string name) => RemoteCallsOf(type).GetValueOrDefault(name);

    private static FrozenDictionary<string, MethodInfo> RemoteCallsOf(Type type) => remoteCalls.GetOrAdd(type, ReflectRemoteCalls);

    /// <summary>Of overloads that share a name, the first one reflection lists is the one a call runs.</summary>
    private static FrozenDictionary<string, MethodInfo> ReflectRemoteCalls(Type type)
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.GetCustomAttribute<RemoteCallAttribute>() is not null)
                table.TryAdd(method.Name, method);
        }
        return table.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static bool TryConvert(ParameterInfo[] parameters, IReadOnlyList<object?> arguments, out object?[] values)
    {
        values = new object?[parameters.Length];
        if (parameters.Length != arguments.Count) return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            var wanted = parameters[i].ParameterType;
            object? value = arguments[i];
            if (wanted == typeof(float) && value is int whole) value = (float)whole;
            if (value is null ? wanted.IsValueType : !wanted.IsInstanceOfType(value)) return false;
            if (value is float f && !float.IsFinite(f)) return false;
            if (value is Vector3 v && !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))) return false;
            values[i] = value;
        }
        return true;
    }
}
