using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Services;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Hosting;

namespace Barrage.Game.Lobby;

/// <summary>
/// Which server the lobby plays on, and the games on the local network that answered a search,
/// so a second computer can join without typing an address. A search runs only when the player
/// asks for one, on a pool thread; picking a host switches the room service to it and opens the
/// lobby anew, which connects there. The server this game already plays on is left out, also when
/// it answers from another of this machine's addresses than the one the game connected to.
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
        var current = service.Settings;
        // The answers are sorted on the pool thread too: it may ask the name service and the network interfaces.
        search = LanDiscovery.DiscoverHostsAsync(SearchTime, current.Port, [.. SearchTargets], Broadcast)
            .ContinueWith<IReadOnlyList<DiscoveredHost>>(found => OtherServers(found.Result, current), TaskScheduler.Default);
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

    /// <summary>
    /// True when the answer came from the server at host and port: the same address and port, or
    /// the same port on this machine, which answers a broadcast from its network address while
    /// the game plays on it through 127.0.0.1.
    /// </summary>
    public static bool IsServerInUse(IPEndPoint answered, string host, int port, IReadOnlyCollection<IPAddress> thisMachine)
    {
        if (answered.Port != port) return false;
        var from = Plain(answered.Address);
        bool Here(IPAddress address) => IPAddress.IsLoopback(address) || thisMachine.Contains(address);
        return AddressesOf(host).Any(a => a.Equals(from) || (Here(a) && Here(from)));
    }

    private static List<DiscoveredHost> OtherServers(IReadOnlyList<DiscoveredHost> found, ConnectionSettings current)
    {
        var thisMachine = ThisMachineAddresses();
        return found.Where(h => !IsServerInUse(h.Address, current.Host, current.Port, thisMachine)).ToList();
    }

    private static IPAddress[] AddressesOf(string host)
    {
        if (IPAddress.TryParse(host, out var address)) return [Plain(address)];
        if (ServerReachability.IsThisMachine(host)) return [IPAddress.Loopback];
        try { return [.. Dns.GetHostAddresses(host).Select(Plain)]; }
        catch (Exception e) when (e is SocketException or ArgumentException) { return []; }
    }

    private static HashSet<IPAddress> ThisMachineAddresses()
    {
        try
        {
            return [.. NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => Plain(u.Address))];
        }
        catch (NetworkInformationException) { return []; }
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private void Show(IReadOnlyList<DiscoveredHost> found)
    {
        Hosts = found.Take(MaxHosts).ToList();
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
}
