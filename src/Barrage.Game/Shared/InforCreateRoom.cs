namespace Barrage.Game.Shared;

/// <summary>
/// The room status record, kept as JSON in the room property "StatusRoom". Each seat holds the
/// JSON text of an <see cref="InforPlayer"/> (escaped once more inside this record) or "" when free.
/// </summary>
public sealed class InforCreateRoom
{
    public const string Waiting = "Waiting";
    public const string Ready = "Ready";
    public const string Playing = "Playing";

    public string _RoomName = "";
    public string _nameP1 = "";
    public string _nameP2 = "";
    public string _statusRoom = "";

    public string ToJson() => JsonRecord.ToJson(this);

    public static InforCreateRoom? FromJson(string? text) =>
        JsonRecord.Parse<InforCreateRoom>(text) is { } r ? r.Normalised() : null;

    /// <summary>The record of a room the lobby has just created: the creator in the red seat, waiting.</summary>
    public static InforCreateRoom NewRoom(string roomName, InforPlayer creator) => new()
    {
        _RoomName = roomName,
        _nameP1 = creator.ToJson(),
        _nameP2 = "",
        _statusRoom = Waiting,
    };

    /// <summary>The player in a seat field, or null for a free seat or a seat that is not a record.</summary>
    public static InforPlayer? SeatPlayer(string seat) => seat.Length == 0 ? null : InforPlayer.FromJson(seat);

    // A peer may send null for a field; a free seat is always the empty string here.
    private InforCreateRoom Normalised()
    {
        _RoomName ??= "";
        _nameP1 ??= "";
        _nameP2 ??= "";
        _statusRoom ??= "";
        return this;
    }
}
