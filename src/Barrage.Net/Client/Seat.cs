namespace Barrage.Net.Client;

/// <summary>
/// The local player's place in a room, from the joined room until it is left or lost for good:
/// the room as this machine knows it, the trail of messages either way, the view ids handed to
/// the player and the streams' sequence numbers. A reconnection keeps the seat whole.
/// </summary>
internal sealed class Seat
{
    private readonly Dictionary<int, uint> sentStates = [];
    private readonly Dictionary<int, uint> receivedStates = [];

    public Seat(Room room, int localActor, SeatTrail trail, int firstViewId, int viewIdCount)
    {
        Room = room;
        LocalActor = localActor;
        Trail = trail;
        ViewIds.Add(firstViewId, viewIdCount);
    }

    public Room Room { get; }

    public int LocalActor { get; }

    /// <summary>The run of the server process that holds the seat (0 while it moves to another server); a welcome from another run means the seat is gone.</summary>
    public long ServerRun { get; set; }

    public SeatTrail Trail { get; }

    public ViewIdPool ViewIds { get; } = new();

    public uint NextStateSequence(int viewId)
    {
        uint sequence = sentStates.GetValueOrDefault(viewId) + 1;
        sentStates[viewId] = sequence;
        return sequence;
    }

    /// <summary>True for a state newer than the last one delivered for the view.</summary>
    public bool AcceptState(int viewId, uint sequence)
    {
        if (sequence <= receivedStates.GetValueOrDefault(viewId))
            return false;
        receivedStates[viewId] = sequence;
        return true;
    }

    /// <summary>The room moved: its new server numbers the states it relays from one again, so the old server's numbers no longer apply.</summary>
    public void ForgetRelayedNumbers() => receivedStates.Clear();

    public void ForgetStream(int viewId)
    {
        sentStates.Remove(viewId);
        receivedStates.Remove(viewId);
    }
}
