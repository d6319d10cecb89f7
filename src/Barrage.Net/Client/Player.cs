using Barrage.Net.Protocol;

namespace Barrage.Net.Client;

/// <summary>A player of the current room, or the local player at any time.</summary>
public sealed class Player
{
    private readonly NetworkClient client;
    private readonly Dictionary<string, object?> properties = [];

    internal Player(NetworkClient client, int actorNumber, string nickName, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Number in the room, from 1 in order of joining; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMasterClient => client.CurrentRoom is { } room && room.MasterActorNumber == ActorNumber && ActorNumber != 0;

    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    /// <summary>True while the player's connection is lost and the room keeps its seat for it.</summary>
    public bool IsInactive => SeatKeptUntil != null;

    /// <summary>While inactive: how long the room still keeps the player's seat (never below zero).</summary>
    public TimeSpan? TimeLeftToComeBack => SeatKeptUntil is { } until ? client.TimeUntil(until) : null;

    /// <summary>The client clock's timestamp at which the seat goes.</summary>
    internal long? SeatKeptUntil { get; set; }

    /// <summary>
    /// Asks to change this player's properties (a null value removes a key). Only the local player
    /// may; in a room the change applies when the server's broadcast comes back. False when refused.
    /// </summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) =>
        IsLocal && client.SetLocalPlayerProperties(changes);

    public override string ToString() => $"#{ActorNumber} {NickName}";

    internal void Apply(IReadOnlyDictionary<string, object?> changes) => PropertyTable.Apply(properties, changes);
}
