using System.Collections.Concurrent;
using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// Rooms nobody sits in, made on the server's own thread for the load tool: a lobby of many
/// thousands of rooms without a client for each. Each is an ordinary room of the directory
/// (capacity 2, open, visible, one lobby-listed property), so the lobby and the cluster list it as
/// any other; with no player it never waits for one, so quick match leaves it alone. Once made,
/// each room's listed property changes once every <c>changeEvery</c>, the changes spread evenly.
/// Rooms are made and changed in batches, so no poll stalls on them.
/// </summary>
internal sealed class QuietRooms
{
    /// <summary>Rooms made or changed in one poll at most.</summary>
    public const int BatchSize = 2000;

    private readonly RoomDirectory directory;
    private readonly string key;
    private readonly string[] changedKeys;
    private readonly Func<string, long, string> status;
    private readonly TimeSpan changeEvery;
    private readonly ConcurrentQueue<(int Count, string Prefix)> requests = new();
    private readonly List<ServerRoom> rooms = [];
    private (int Left, string Prefix) seeding;
    private int nextNumber;
    private TimeSpan? changingSince;
    private long changesDone;
    private int nextToChange;
    private int made;
    private long changes;

    /// <param name="status">The listed property's value of the named room at the given change (0 when the room is made).</param>
    public QuietRooms(RoomServer server, string key, Func<string, long, string> status, TimeSpan changeEvery)
    {
        directory = server.Directory;
        this.key = key;
        changedKeys = [key];
        this.status = status;
        this.changeEvery = changeEvery;
        server.EachPoll = Step;
    }

    /// <summary>Rooms made so far; safe to read from any thread.</summary>
    public int Made => Volatile.Read(ref made);

    /// <summary>Changes of the listed property so far; safe to read from any thread.</summary>
    public long Changes => Interlocked.Read(ref changes);

    /// <summary>
    /// Asks for <paramref name="count"/> more rooms named <paramref name="prefix"/> and a number
    /// ("s3-room-004217"); safe from any thread. A name the directory holds already is skipped.
    /// </summary>
    public void Seed(int count, string prefix)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (prefix.Length == 0 || prefix != NameRules.CleanRoomName(prefix) || prefix.Length + 6 > ProtocolLimits.MaxRoomNameLength)
            throw new ArgumentException($"\"{prefix}\" cannot begin a room name.", nameof(prefix));
        requests.Enqueue((count, prefix));
    }

    /// <summary>One poll's share: rooms still to make first, then the changes that are due.</summary>
    private void Step(TimeSpan now)
    {
        if (seeding.Left == 0 && requests.TryDequeue(out var request))
            seeding = request;
        if (seeding.Left > 0)
        {
            MakeRooms(Math.Min(seeding.Left, BatchSize));
            changingSince = null;
            return;
        }
        if (rooms.Count == 0 || changeEvery <= TimeSpan.Zero)
            return;
        if (changingSince is not { } since)
        {
            changingSince = now;
            changesDone = 0;
            return;
        }
        long due = (long)((now - since).TotalSeconds * rooms.Count / changeEvery.TotalSeconds);
        for (int i = 0; i < BatchSize && changesDone < due; i++, changesDone++)
            Change(rooms[nextToChange++ % rooms.Count]);
        nextToChange %= rooms.Count;
    }

    private void MakeRooms(int count)
    {
        for (int i = 0; i < count; i++)
        {
            string name = $"{seeding.Prefix}{nextNumber++:D6}";
            seeding.Left--;
            if (directory.TryGet(name, out _))
                continue;
            var room = new ServerRoom(name, 2, isOpen: true, isVisible: true, new Dictionary<string, object?> { [key] = status(name, 0) }, changedKeys);
            directory.Add(room);
            rooms.Add(room);
            Interlocked.Increment(ref made);
        }
    }

    /// <summary>A room closed meanwhile (someone sat in it and left) is no longer the directory's and is not changed.</summary>
    private void Change(ServerRoom room)
    {
        if (!directory.TryGet(room.Name, out var held) || held != room)
            return;
        room.Properties[key] = status(room.Name, Interlocked.Increment(ref changes));
        directory.MarkChanged(room, changedKeys);
    }
}
