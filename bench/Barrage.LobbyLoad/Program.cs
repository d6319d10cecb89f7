/*
 * Drives servers and clients by hand: Step polls each server, then services the hosts and the
 * lobby member, and Until repeats it until a condition holds. The phases must keep their order:
 * connect, create the rooms, join the lobby and receive the full list, then reset the counters and
 * measure changes for a set time.
 */
using System.Diagnostics;
using System.Globalization;
using Barrage.Cluster;
using Barrage.LobbyLoad;
using Barrage.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;
using Barrage.TestSupport;

// What one lobby member receives while a cluster holds many rooms that keep changing: room servers
// in this process (in-memory transports, one real Redis), a room per client, each room's status
// record (about 200 bytes, as the game's) changing every few seconds, and one member in the lobby
// of the first server, which hears of every room of every server.
var options = LobbyLoadOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(LobbyLoadOptions.Usage);
    return 2;
}
Console.WriteLine($"{options.Rooms} rooms over {options.Servers} servers, each room's status changing every {options.ChangeSeconds} s " +
    $"({options.Rooms / options.ChangeSeconds:N0} changes a second), lobby budget {options.LobbyKiB} KiB/s, {options.Seconds} s measured");

using var redis = new RedisServer();
var networks = Enumerable.Range(0, options.Servers).Select(_ => new InMemoryNetwork()).ToArray();
// The burst is two seconds of the lobby budget: 64 KiB/s gives 65,536 bytes a second and a burst
// of 131,072.
var servers = networks.Select((n, i) => new RoomServer(n.Server, new ServerSettings { MaxPeers = options.Rooms + 100, LobbyBytesPerSecond = options.LobbyKiB * 1024, LobbyByteBurst = options.LobbyKiB * 2048 }, cluster:
    new RedisRoomCluster(new RedisClusterOptions(redis.Address, new ServerAddress($"server-{i + 1}", i + 1))))).ToArray();
NetworkClient Client(int server)
{
    var client = new NetworkClient(_ => networks[server].CreateClientTransport());
    // Ports count from 1, matching the address each server gives the cluster: index 0 is server-1
    // with port 1.
    client.Connect(new ConnectionSettings { Port = server + 1 });
    return client;
}
// Round robin keeps the servers even: 5,000 rooms over 3 servers make 1,667, 1,667 and 1,666.
var hosts = Enumerable.Range(0, options.Rooms).Select(i => Client(i % options.Servers)).ToList();
var counted = new CountingTransport(networks[0].CreateClientTransport());
var memberClient = new NetworkClient(_ => counted);
memberClient.Connect(new ConnectionSettings { Port = 1 });
var member = new LobbyMember(memberClient);
var clock = Stopwatch.StartNew();
void Step()
{
    foreach (var server in servers)
        server.Poll();
    foreach (var host in hosts)
        host.Service();
    member.Client.Service();
}
void Until(Func<bool> condition, string what)
{
    var deadline = Stopwatch.StartNew();
    while (!condition())
    {
        // The limit applies to each wait separately, not to the run as a whole.
        if (deadline.Elapsed > TimeSpan.FromMinutes(3))
            throw new TimeoutException($"Waited too long for {what}.");
        Step();
    }
}

Until(() => hosts.All(h => h.IsConnectedAndReady) && member.Client.IsConnectedAndReady, "every client connected");
for (int i = 0; i < hosts.Count; i++)
{
    hosts[i].CreateRoom($"R{i:D5}", new RoomOptions
    {
        MaxPlayers = 2,
        CustomRoomProperties = { ["StatusRoom"] = LobbyMember.Status(0, clock) },
        CustomRoomPropertiesForLobby = ["StatusRoom"],
    });
    // Stepping after every 200 requests lets the servers work through them in portions instead of
    // facing all at once.
    if (i % 200 == 0)
        Step();
}
Until(() => hosts.All(h => h.InRoom), "every room made");
member.Client.JoinLobby();
Until(() => member.Rooms >= options.Rooms, "the whole cluster's rooms in the lobby");
Console.WriteLine($"joining the lobby: {counted.Bytes:N0} bytes in {counted.Messages:N0} room-list messages for {member.Rooms:N0} rooms");

// The full list sent on joining must not count as changes, so both sets of counters restart here.
member.Reset();
counted.Bytes = counted.Messages = 0;
var random = new Random(7);
// First changes are spread over one whole period, so the rooms do not all change in the first
// round.
var next = hosts.Select(_ => random.NextDouble() * options.ChangeSeconds).ToArray();
int changes = 0;
var measured = Stopwatch.StartNew();
while (measured.Elapsed.TotalSeconds < options.Seconds)
{
    double now = measured.Elapsed.TotalSeconds;
    for (int i = 0; i < hosts.Count; i++)
    {
        if (next[i] > now)
            continue;
        // The next change falls 0.5 to 1.5 periods from now, 10 to 30 s for a period of 20, which
        // averages one period. Counting from now means a late round is not followed by a burst of
        // overdue changes.
        next[i] = now + (options.ChangeSeconds * (0.5 + random.NextDouble()));
        hosts[i].CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = LobbyMember.Status(changes++, clock) });
    }
    Step();
}
double seconds = measured.Elapsed.TotalSeconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"offered {changes / seconds:N0} changes/s; the lobby member got {counted.Bytes / seconds / 1024:N1} KiB/s in {counted.Messages / seconds:N0} room-list messages/s, " +
    $"{member.Changes / seconds:N0} room entries/s; change to lobby p50 {member.Delay(0.5):N0} ms, p99 {member.Delay(0.99):N0} ms"));
// Redis is disposed only when the program leaves its scope, so the servers stop while it is still
// there.
foreach (var server in servers)
    server.Dispose();
return 0;
