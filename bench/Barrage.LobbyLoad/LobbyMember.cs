/*
 * Measures how stale the lobby's room list is. Hosts store a Status record with its time of
 * writing in a room property, and OnRoomListUpdate subtracts that time from this object's clock
 * when the entry arrives. Reset separates the joining phase from the measured one.
 */
using System.Diagnostics;
using System.Globalization;
using Barrage.Net;

namespace Barrage.LobbyLoad;

/// <summary>A game in the lobby that counts the rooms it hears of and how late each change arrives.</summary>
internal sealed class LobbyMember : INetworkCallbacks
{
    private readonly HashSet<string> rooms = [];
    private readonly List<double> delays = [];
    /// <summary>
    /// Delays subtract the writer's stopwatch reading from this one's, so both must start at nearly
    /// the same moment.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public LobbyMember(NetworkClient client)
    {
        Client = client;
        client.AddCallbackTarget(this);
        client.DebugLog += _ => { };
    }

    public NetworkClient Client { get; }
    public int Rooms => rooms.Count;
    public long Changes { get; private set; }

    /// <summary>A status record of the game's size that carries when it was written.</summary>
    public static string Status(int change, Stopwatch clock) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"_RoomName\":\"R\",\"_nameP1\":\"{{\\\"_nickName\\\":\\\"player{change % 1000:D3}\\\",\\\"_idFlags\\\":3}}\",\"_nameP2\":\"\",\"_statusRoom\":\"Waiting\",\"at\":{clock.Elapsed.TotalMilliseconds:F0},\"pad\":\"{new string('x', 60)}\"}}");

    /// <summary>
    /// The known rooms stay, as later updates only add to or remove from them.
    /// </summary>
    public void Reset()
    {
        Changes = 0;
        delays.Clear();
    }

    public double Delay(double quantile)
    {
        if (delays.Count == 0)
            return double.NaN;
        var sorted = delays.Order().ToList();
        // Takes an element without interpolating: five delays at 0.5 give index 2, the third
        // smallest. The Min keeps a quantile of 1 inside the list.
        return sorted[Math.Min(sorted.Count - 1, (int)(quantile * sorted.Count))];
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> list)
    {
        foreach (var room in list)
        {
            Changes++;
            if (room.RemovedFromList)
            {
                rooms.Remove(room.Name);
                continue;
            }
            rooms.Add(room.Name);
            if (room.CustomProperties.TryGetValue("StatusRoom", out var status) && status is string record)
            {
                // The number starts five characters on, after "at":, and ends at the comma that
                // Status writes before the padding.
                int at = record.IndexOf("\"at\":", StringComparison.Ordinal);
                if (at >= 0 && double.TryParse(record[(at + 5)..record.IndexOf(',', at)], CultureInfo.InvariantCulture, out double written))
                    delays.Add(clock.Elapsed.TotalMilliseconds - written);
            }
        }
    }
}
