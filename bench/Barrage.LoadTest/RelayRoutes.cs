namespace Barrage.LoadTest;

/// <summary>
/// Who the raw relay passes a message to: a state to the partner in the sender's room, a call to
/// the partner and back to the sender, as the room server relays them; with a fault, every 33rd
/// state goes wrong in the fault's way. The relay's threads share it under their own lock.
/// </summary>
internal sealed class RelayRoutes<TPeer>(RelayFault fault = RelayFault.None) where TPeer : class
{
    public const int FaultEvery = 33;

    private readonly Dictionary<TPeer, int> rooms = [];
    private readonly Dictionary<int, List<TPeer>> members = [];
    private readonly List<TPeer> joined = [];
    private long states;

    /// <summary>Seats the peer in its room; false when the room has its two players already.</summary>
    public bool Join(TPeer peer, int room)
    {
        if (!members.TryGetValue(room, out var seats))
            members[room] = seats = [];
        if (seats.Count == 2)
            return false;
        seats.Add(peer);
        rooms[peer] = room;
        joined.Add(peer);
        return true;
    }

    public void Leave(TPeer peer)
    {
        if (!rooms.Remove(peer, out int room))
            return;
        members[room].Remove(peer);
        joined.Remove(peer);
    }

    /// <summary>The peers this message goes to, none, one or two (the same one twice when the fault repeats it).</summary>
    public (TPeer? First, TPeer? Second) Route(TPeer from, TrafficKind kind)
    {
        if (!rooms.TryGetValue(from, out int room))
            return default;
        var partner = PartnerOf(from, members[room]);
        if (kind == TrafficKind.State && fault != RelayFault.None && ++states % FaultEvery == 0)
        {
            return fault switch
            {
                RelayFault.Drop => default,
                RelayFault.Duplicate => (partner, partner),
                _ => (InAnotherRoom(room), null),
            };
        }
        return kind == TrafficKind.Call ? (partner, from) : (partner, null);
    }

    private static TPeer? PartnerOf(TPeer peer, List<TPeer> seats)
    {
        foreach (var seat in seats)
        {
            if (!ReferenceEquals(seat, peer))
                return seat;
        }
        return null;
    }

    private TPeer? InAnotherRoom(int room) => joined.Find(p => rooms[p] != room);
}
