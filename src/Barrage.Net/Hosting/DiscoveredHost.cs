using System.Net;

namespace Barrage.Net.Hosting;

/// <summary>A server that answered local-network discovery.</summary>
public sealed record DiscoveredHost(string Name, IPEndPoint Address, int PlayersOnline, int Rooms);
