using System.Net;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Services;
using Barrage.Net;
using Barrage.Net.Hosting;

namespace Barrage.Game.Lobby;

/// <summary>
/// Which server the lobby plays on, and the games on the local network that answered a search,
/// so a second computer can join without typing an address. A search runs only when the player
/// asks for one, on a pool thread; picking a host switches the room service to it and opens the
/// lobby anew, which connects there.
/// </summary>
public sealed class LanHostList : Behaviour
{
    public const string ThisComputer = "This computer";
    public const string SearchHint = "Games hosted on this network can be found and joined from here.";
    public const string SearchingText = "Searching this network...";
    public const string NothingFoundText = "No other games answered on this network.";
    public const string ConnectingText = " (connecting...)";
    public const string NotConnectedText = " (not connected)";
    public const int MaxHosts = 3;
    public static readonly TimeSpan DefaultSearchTime = TimeSpan.FromSeconds(1.5);

    private Task<IReadOnlyList<DiscoveredHost>>? search;

    public Text? txtServer;
    public Text? txtSearchStatus;
    public Button? btSearch;
    public Transform? Grid;
    public Template? HostPrefab;

    /// <summary>Ask the whole local network; tests turn it off and ask only <see cref="SearchTargets"/>.</summary>
    public bool Broadcast = true;
    public List<IPEndPoint> SearchTargets = new();
    public TimeSpan SearchTime = DefaultSearchTime;

    public IReadOnlyList<DiscoveredHost> Hosts { get; private set; } = [];

    protected override void Start()
    {
        btSearch?.onClick.AddListener(Search);
        if (txtSearchStatus is not null) txtSearchStatus.text = SearchHint;
    }

    protected override void Update()
    {
        if (txtServer is not null) txtServer.text = ServerLabel() + ConnectionState();
        if (search is not { IsCompleted: true } done) return;
        search = null;
        Show(done.IsCompletedSuccessfully ? done.Result : []);
    }

    /// <summary>Starts a search unless one is running.</summary>
    public void Search()
    {
        if (search is not null || Network.Service is not { } service) return;
        if (txtSearchStatus is not null) txtSearchStatus.text = SearchingText;
        search = LanDiscovery.DiscoverHostsAsync(SearchTime, service.Settings.Port, [.. SearchTargets], Broadcast);
    }

    /// <summary>Plays on the given host from now on: the lobby reloads and connects there.</summary>
    public void JoinHost(DiscoveredHost host)
    {
        if (Network.Service is not { } service) return;
        string address = host.Address.Address.ToString();
        service.Settings = service.Settings with { Host = address, Port = host.Address.Port };
        // That server is another machine's to keep: this game no longer stands in for it.
        service.HostsWhenAlone = false;
        service.ServerLabel = $"{host.Name} ({address}:{host.Address.Port})";
        Debug.Log($"Switching to the server {service.ServerLabel}");
        service.Client.Disconnect();
        Context.Scenes.LoadScene(DisManager.LobbyScene);
    }

    /// <summary>The service's own label, else "This computer" for this machine or HOST:PORT.</summary>
    public static string ServerLabel()
    {
        if (Network.Service is not { } service) return "";
        if (service.ServerLabel.Length > 0) return service.ServerLabel;
        var settings = service.Settings;
        return ServerReachability.IsThisMachine(settings.Host) ? ThisComputer : $"{settings.Host}:{settings.Port}";
    }

    /// <summary>Nothing once the server has accepted this game; otherwise whether it is still trying.</summary>
    public static string ConnectionState() => Network.Client switch
    {
        null or { IsConnectedAndReady: true } => "",
        { State: ClientState.Disconnected } => NotConnectedText,
        _ => ConnectingText,
    };

    private void Show(IReadOnlyList<DiscoveredHost> found)
    {
        var current = Network.Service?.Settings;
        Hosts = found.Where(h => current is null || !IsCurrent(h, current)).Take(MaxHosts).ToList();
        if (txtSearchStatus is not null) txtSearchStatus.text = Hosts.Count == 0 ? NothingFoundText : "";
        if (Grid is null || HostPrefab is null) return;
        for (int i = 0; i < Grid.childCount; i++) Destroy(Grid.GetChild(i).gameObject);
        foreach (var host in Hosts)
        {
            var row = Instantiate(HostPrefab);
            row.transform.SetParent(Grid, worldPositionStays: false);
            if (row.GetComponentInChildren<Text>() is { } label) label.text = $"{host.Name}  {host.Address}";
            row.GetComponent<Button>()?.onClick.AddListener(() => JoinHost(host));
        }
    }

    private static bool IsCurrent(DiscoveredHost host, ConnectionSettings settings) =>
        host.Address.Port == settings.Port && host.Address.Address.ToString() == settings.Host;
}
