using Barrage.Engine.Core;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Hosting;
using Barrage.Rules.Refereeing;

namespace Barrage.Game.Networking;

/// <summary>
/// One game's connection to the room service: the client, its settings, and the views of the
/// scene. It polls the client at the start of every frame, creates and removes the room's
/// networked objects, and routes calls and streams to their views. While a scene load is
/// pending, notifications wait, so the new scene's behaviours receive the room's objects and calls.
/// </summary>
public sealed class NetworkService : INetworkCallbacks, IDisposable
{
    private static readonly TimeSpan LocalProbeWait = TimeSpan.FromSeconds(0.5);

    private readonly GameContext context;
    private readonly Dictionary<int, NetworkView> views = new();
    private bool awayFromRoom;
    private bool resumeAfterLoad;
    private bool disposed;
    private LocatedServer? hostedHere;
    // The address the key expected in the settings is for; a move to another server leaves it behind.
    private string pinnedAt;
    private NetworkObjectInfo? pendingSpawn;

    public NetworkService(GameContext context, NetworkClient client, ConnectionSettings settings)
    {
        this.context = context;
        Client = client;
        Settings = settings;
        pinnedAt = AddressOf(settings);
        client.AddCallbackTarget(this);
        client.DebugLog += WriteToLog;
        context.FrameStartHooks.Add(Poll);
        context.Scenes.LoadRequested += PauseDelivery;
        context.Scenes.SceneLoaded += ResumeAfterLoad;
    }

    public NetworkClient Client { get; }
    public ConnectionSettings Settings { get; set; }

    /// <summary>Text for the lobby: which server this game talks to.</summary>
    public string ServerLabel { get; set; } = "";

    /// <summary>
    /// Set when the game plays on the server of this machine that the first window hosts. When
    /// that window closes, the next connection finds nobody there and hosts the server here
    /// instead, as the game's own start would, so the players left behind meet again.
    /// </summary>
    public bool HostsWhenAlone { get; set; }

    /// <summary>
    /// Why the last connection ended when the game did not end it itself (the server went away,
    /// refused this game or never answered); none once a server accepts the game again. It
    /// outlives scenes, so the lobby can still tell why after a loss in a room or in training.
    /// </summary>
    public (DisconnectCause Cause, string Message)? LastLoss { get; private set; }

    /// <summary>
    /// The last connection ended while the game was away from its room and trying to take its
    /// seat back, which the room no longer kept: what the player lost is the room, not the server.
    /// </summary>
    public bool LostSeat { get; private set; }

    /// <summary>The server this game started hosting after the one it played on went away.</summary>
    public ServerHost? HostedHere => hostedHere?.EmbeddedServer;

    public int LocalActorNumber => Client.LocalPlayer.ActorNumber;
    public bool IsMasterClient => Client.LocalPlayer.IsMasterClient;
    public int StateSendRate => Client.StateSendRate;

    /// <summary>Connects with the configured settings, expecting the server identity key the game trusts for the address.</summary>
    public bool ConnectUsingSettings()
    {
        if (HostsWhenAlone && Client.State == ClientState.Disconnected) HostIfNobodyAnswers();
        var carried = AddressOf(Settings) == pinnedAt ? Settings.ServerKey : null;
        Settings = Settings with { ServerKey = ServerKeyStore.PinFor(Settings with { ServerKey = carried }, HostsWhenAlone) };
        pinnedAt = AddressOf(Settings);
        return Client.Connect(Settings);
    }

    /// <summary>The fingerprint of a server key that differs from the trusted one, until the player trusts it.</summary>
    public string? UntrustedServerKey => Settings.ServerKey is { Changed: true, Seen: { } seen } ? seen : null;

    /// <summary>The player trusts the key the server showed: it is kept, and the game connects expecting it.</summary>
    public bool TrustServerKey()
    {
        if (UntrustedServerKey is not { } seen) return false;
        ServerKeyStore.Keep(Settings, seen);
        Settings = Settings with { ServerKey = new ServerKeyPin(seen) };
        return Client.Connect(Settings);
    }

    private static string AddressOf(ConnectionSettings settings) => $"{settings.Host}:{settings.Port}";

    // The key of a server met for the first time is kept once its signature held.
    private void KeepLearnedKey()
    {
        if (Settings.ServerKey is not { Expected: null, Seen: { } seen }) return;
        ServerKeyStore.Keep(Settings, seen);
        Settings = Settings with { ServerKey = new ServerKeyPin(seen) };
    }

    public bool SendCall(int viewId, string method, object?[] arguments) => Client.SendCall(viewId, method, arguments);

    public void SendState(int viewId, ReadOnlySpan<byte> state) => Client.SendState(viewId, state);

    public NetworkView? FindView(int viewId) => views.GetValueOrDefault(viewId);

    internal void RegisterView(NetworkView view)
    {
        if (view.viewID == 0) return;
        if (views.TryGetValue(view.viewID, out var existing) && existing != view && existing.IsAlive)
            context.Services.Log.Write($"View id {view.viewID} is used twice; the later one wins.");
        views[view.viewID] = view;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (views.TryGetValue(view.viewID, out var current) && current == view) views.Remove(view.viewID);
    }

    /// <summary>Spawns a networked copy of a template for every player; returns this machine's copy.</summary>
    public GameObject? Instantiate(string template, System.Numerics.Vector3 position, System.Numerics.Vector3 rotation)
    {
        int viewId = Client.Spawn(template, position, rotation);
        if (viewId == 0) return null;
        return CreateCopy(new NetworkObjectInfo(viewId, LocalActorNumber, template, position, rotation));
    }

    /// <summary>Asks for the removal of a networked object for everybody.</summary>
    public bool Destroy(GameObject target) =>
        target.GetComponent<NetworkView>() is { viewID: > 0 } view && Client.Remove(view.viewID);

    private void Poll()
    {
        if (resumeAfterLoad && !context.Scenes.HasPendingLoad)
        {
            resumeAfterLoad = false;
            Client.DeliveryPaused = false;
        }
        Client.Service();
        KeepLearnedKey();
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause, string message)
    {
        LastLoss = cause == DisconnectCause.ClientRequest ? null : (cause, message);
        LostSeat = awayFromRoom && LastLoss is not null;
        awayFromRoom = false;
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        LastLoss = null;
        LostSeat = false;
    }

    void INetworkCallbacks.OnConnectionInterrupted() => awayFromRoom = true;

    void INetworkCallbacks.OnRejoinedRoom() => awayFromRoom = false;

    void INetworkCallbacks.OnObjectSpawned(NetworkObjectInfo info)
    {
        if (views.ContainsKey(info.ViewId)) return;
        CreateCopy(info);
    }

    void INetworkCallbacks.OnObjectRemoved(int viewId)
    {
        if (views.TryGetValue(viewId, out var view)) GameObject.Destroy(view.gameObject);
    }

    void INetworkCallbacks.OnCallReceived(RemoteCall call)
    {
        if (views.TryGetValue(call.ViewId, out var view) && !view.gameObject.IsDestroyed)
            view.ReceiveCall(call.Method, call.Arguments, call.Sender, call.SenderActorNumber, call.Age);
        else
            context.Services.Log.Write($"Remote call {call.Method} for view {call.ViewId}, which is not here; ignored.");
    }

    void INetworkCallbacks.OnStateReceived(int viewId, ReadOnlySpan<byte> state)
    {
        if (views.TryGetValue(viewId, out var view) && !view.gameObject.IsDestroyed) view.ReceiveState(state);
    }

    private GameObject? CreateCopy(NetworkObjectInfo info)
    {
        var template = context.Templates.Find(info.Template);
        if (template is null)
        {
            context.Services.Log.Write($"The room holds an object of template \"{info.Template}\", which this game does not know; ignored.");
            return null;
        }
        // The copy's view takes its id while the copy wakes, so every creation call sees its owner.
        pendingSpawn = info;
        try
        {
            var copy = GameObject.Instantiate(template, info.Position, info.Rotation);
            var view = copy.GetComponent<NetworkView>() ?? copy.AddComponent(new NetworkView());
            Stamp(view, info);
            return copy;
        }
        finally { pendingSpawn = null; }
    }

    /// <summary>The spawn being created right now, for views that wake up inside it.</summary>
    internal NetworkObjectInfo? PendingSpawn => pendingSpawn;

    internal void Stamp(NetworkView view, NetworkObjectInfo info)
    {
        if (view.viewID == info.ViewId) return;
        UnregisterView(view);
        view.viewID = info.ViewId;
        view.ownerActorNumber = info.OwnerActorNumber;
        view.templateName = info.Template;
        RegisterView(view);
    }

    /// <summary>
    /// Says goodbye to the server, closes the client and any server hosted here, and lets go of
    /// the client and the game: no log line, frame or scene load reaches this service any more.
    /// The game disposes it when it closes; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Client.RemoveCallbackTarget(this);
        Client.DebugLog -= WriteToLog;
        context.FrameStartHooks.Remove(Poll);
        context.Scenes.LoadRequested -= PauseDelivery;
        context.Scenes.SceneLoaded -= ResumeAfterLoad;
        Client.Dispose();
        hostedHere?.Dispose();
    }

    private void WriteToLog(string line) => context.Services.Log.Write(line);

    private void PauseDelivery(string scene) => Client.DeliveryPaused = true;

    private void ResumeAfterLoad(string scene) => resumeAfterLoad = true;

    // Waits for the probe on the main thread, but only while disconnected, and an answer on
    // this machine comes back at once: only a server that is truly gone costs the whole wait.
    // When another window took the port a moment earlier, the locator plays on its server.
    private void HostIfNobodyAnswers()
    {
        if (hostedHere?.IsHosting == true) return;
        var located = ServerLocator.Locate(new ServerOptions(ServerMode.Auto, "127.0.0.1", Settings.Port), Settings,
            line => context.Services.Log.Write("Server: " + line), LocalProbeWait, new DuelReferees());
        if (located.IsHosting) hostedHere = located;
    }
}
