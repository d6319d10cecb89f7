using System.Globalization;
using Barrage.Net.Protocol;
using Barrage.Net.Server.Cluster;

namespace Barrage.Cluster;

/// <summary>
/// The messages servers send each other through Redis, in the protocol's own encoding. Whatever
/// comes from Redis is read with the same bounds as a peer's message: a malformed one is dropped.
/// </summary>
internal static class ClusterWire
{
    private const byte SeatRequestKind = 2;
    private const byte SeatAnswerKind = 3;
    private const int MaxIdLength = 64;
    /// <summary>The most a handed room's state may take: two seats' logs and the room, with room to spare.</summary>
    public const int MaxHandedRoomBytes = 1024 * 1024;

    public static byte[] Encode(SeatRequest request) =>
        new PacketWriter().Clear().WriteByte(SeatRequestKind).WriteInt((int)(request.Id >> 32)).WriteInt((int)request.Id)
            .WriteString(request.FromServer).WriteString(request.Room).WriteByte((byte)request.Kind).WriteBytes(request.SecretHash)
            .WriteInt(request.Player).WriteRaw(request.HandedRoom ?? []).Span.ToArray();

    /// <summary>
    /// Carries the id of the request it answers, so the asking server can match the two.
    /// </summary>
    public static byte[] Encode(long requestId, SeatAnswer answer) =>
        new PacketWriter().Clear().WriteByte(SeatAnswerKind).WriteInt((int)(requestId >> 32)).WriteInt((int)requestId)
            .WriteBool(answer.Granted).WriteBytes(answer.Token).WriteString(answer.Host).WriteInt(answer.Port)
            .WriteShort(answer.Code).WriteString(answer.Message).Span.ToArray();

    /// <summary>Reads a message of another server: a seat request or an answer (with its request's id); null when malformed.</summary>
    public static object? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new PacketReader(bytes);
            object message = reader.ReadByte() switch
            {
                SeatRequestKind => ReadSeatRequest(ref reader),
                SeatAnswerKind => (ReadLong(ref reader), new SeatAnswer(reader.ReadBool(), reader.ReadBytes(64, "Token").ToArray(),
                    reader.ReadString(253, "Host"), reader.ReadInt(), reader.ReadShort(), reader.ReadString(1024, "Message"))),
                var kind => throw new ProtocolException($"Unknown cluster message {kind}."),
            };
            reader.ExpectEnd();
            return message;
        }
        catch (ProtocolException)
        {
            return null;
        }
    }

    /// <summary>What a server tells the others about itself with each beat: its load, its protocol version and its public address.</summary>
    public static string Describe(string publicAddress, ServerLoad load, string version, bool draining = false) =>
        string.Create(CultureInfo.InvariantCulture, $"{load.PlayersOnline} {load.Rooms} {load.PlayersInRooms} {version} {publicAddress}{(draining ? " draining" : "")}");

    /// <summary>
    /// Reads another server's description; false when it is not one (a server of an older build
    /// describes itself without a version). A draining server ends its description with the word.
    /// </summary>
    public static bool TryRead(string description, out string publicAddress, out ServerLoad load, out string version, out bool draining)
    {
        var parts = description.Split(' ');
        draining = parts.Length == 6 && parts[5] == "draining";
        bool shaped = parts.Length == 5 || draining;
        publicAddress = shaped ? parts[4] : "";
        version = shaped ? parts[3] : "";
        load = default;
        if (!shaped || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int players)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int rooms)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int inRooms)
            || !Net.ServerAddress.TryParse(publicAddress, out _, out _))
            return false;
        load = new ServerLoad(players, rooms, inRooms);
        return true;
    }

    private static SeatRequest ReadSeatRequest(ref PacketReader reader)
    {
        var request = new SeatRequest(ReadLong(ref reader), reader.ReadString(MaxIdLength, "Server"),
            reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room"), ReadKind(ref reader), reader.ReadBytes(64, "Secret hash").ToArray(),
            reader.ReadInt());
        if (request.Kind != SeatKind.Room)
            return request;
        if (reader.Remaining > MaxHandedRoomBytes)
            throw new ProtocolException($"A handed room is over {MaxHandedRoomBytes} bytes.");
        return request with { HandedRoom = reader.ReadRest().ToArray() };
    }

    /// <summary>
    /// The uint cast stops sign extension: id 4,294,967,295 travels as 0 and -1, and without the
    /// cast the -1 would fill the upper half with ones and give -1.
    /// </summary>
    private static long ReadLong(ref PacketReader reader) => ((long)reader.ReadInt() << 32) | (uint)reader.ReadInt();

    private static SeatKind ReadKind(ref PacketReader reader)
    {
        var kind = (SeatKind)reader.ReadByte();
        // The cast alone accepts any byte, so undefined kinds are refused here, which makes Decode
        // return null.
        return Enum.IsDefined(kind) ? kind : throw new ProtocolException("Unknown seat kind.");
    }
}
