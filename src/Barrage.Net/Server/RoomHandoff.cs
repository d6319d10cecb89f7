/*
 * Packs a live room into one byte array and builds a new room from such an array. The format has
 * no tags or version, so Decode must read each field in exactly the order and width in which
 * Encode wrote it, including the counters, which ServerRoom writes and reads itself; a change to
 * one side needs the same change on the other. Encode only reads the room. Decode seats nobody: it
 * returns the room and its seats side by side, and the caller has to join them. Times cross as
 * ages, measured against the clock value each side passes in.
 */
using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// A room's whole state as a draining server hands it to another: the room's record and
/// properties, its counters, objects and removed scene views, and each seat with its number, nick
/// name, properties, view id blocks and log (the counts both ways and what the player has not
/// confirmed). Each seat carries the key derived from its session secret
/// (<see cref="ResumeProof.HandOffKey"/>), never the secret itself. Read like any outside input.
/// </summary>
internal static class RoomHandoff
{
    /// <summary>
    /// The seat count travels as a single byte, which sets this ceiling.
    /// </summary>
    public const int MaxSeats = byte.MaxValue;
    /// <summary>
    /// Decode checks the count against this before it sizes a list from it.
    /// </summary>
    private const int MaxKeptMessages = 4096;

    /// <summary>
    /// Each player must hold a seat with a log, whether in its phase or held by a hand-off; without
    /// one this throws.
    /// </summary>
    public static byte[] Encode(ServerRoom room, TimeSpan now)
    {
        var writer = new PacketWriter().Clear()
            .WriteString(room.Name).WriteByte(room.MaxPlayers).WriteBool(room.IsOpen).WriteBool(room.IsVisible)
            .WriteProperties(room.Properties).WriteStrings([.. room.LobbyKeys]);
        room.WriteCounters(writer);
        writer.WriteInt(room.Objects.Count);
        foreach (var record in room.Objects.Values)
        {
            writer.WriteInt(record.ViewId).WriteInt(record.OwnerActor).WriteString(record.Template)
                .WriteVector3(record.Position).WriteVector3(record.Rotation);
        }
        writer.WriteInt(room.RemovedSceneViews.Count);
        foreach (int viewId in room.RemovedSceneViews)
            writer.WriteInt(viewId);
        writer.WriteByte((byte)room.Players.Count);
        foreach (var (actor, player) in room.Players)
        {
            // During a hand-off the seat sits inside the HandingOff phase as Held, so it is taken
            // from there first.
            var seat = player.Phase is HandingOff handing ? handing.Held : player.Phase.Seated!;
            var log = seat.Seat!;
            writer.WriteInt(actor).WriteString(player.NickName).WriteProperties(player.Properties)
                .WriteBytes(ResumeProof.HandOffKey(log.Secret, room.Name, actor));
            writer.WriteShort((short)seat.ViewIdBlocks.Count);
            foreach (var (first, count) in seat.ViewIdBlocks)
                writer.WriteInt(first).WriteInt(count);
            // Sent minus kept is where the kept messages begin: with 120 sent and 5 kept, it asks
            // for those after 115. The list is made first because its count is written ahead of
            // its entries.
            var kept = log.After(log.SentCount - log.KeptCount).ToList();
            writer.WriteInt(log.SentCount).WriteInt(log.ReceivedCount).WriteInt(kept.Count);
            // A message sent at 10 s and packed at 12.5 s is written as 2500. The clamp keeps the
            // cast to int in range.
            foreach (var entry in kept)
                writer.WriteInt((int)Math.Clamp((now - entry.SentAt).TotalMilliseconds, 0, int.MaxValue)).WriteBytes(entry.Message);
        }
        return writer.Span.ToArray();
    }

    /// <summary>A seat as it arrives: the player's number, nick, properties, key, view id blocks and log.</summary>
    public sealed record Seat(int Actor, string NickName, Dictionary<string, object?> Properties, List<(int First, int Count)> ViewIdBlocks, SeatLog Log);

    /// <summary>Reads a handed room; throws <see cref="ProtocolException"/> for anything out of shape or bounds.</summary>
    public static (ServerRoom Room, List<Seat> Seats) Decode(ReadOnlySpan<byte> bytes, TimeSpan now)
    {
        var reader = new PacketReader(bytes);
        string name = NameRules.CleanRoomName(reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name"));
        byte maxPlayers = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        var properties = new Dictionary<string, object?>();
        PropertyTable.Apply(properties, reader.ReadProperties());
        var lobbyKeys = reader.ReadStrings(ProtocolLimits.MaxLobbyListedKeys, ProtocolLimits.MaxKeyLength, "Lobby-listed key");
        var room = new ServerRoom(name, maxPlayers, open, visible, properties, lobbyKeys);
        // Passed by ref so that the reads below go on where the counters end.
        room.ReadCounters(ref reader);
        int objects = reader.ReadInt();
        if (objects < 0 || objects > ProtocolLimits.MaxObjectsPerRoom)
            throw new ProtocolException("The handed room has too many objects.");
        for (int i = 0; i < objects; i++)
        {
            // Arguments are evaluated left to right, so the order of these reads is the order in
            // the bytes.
            room.AddObject(new NetObjectRecord(reader.ReadInt(), reader.ReadInt(), reader.ReadString(ProtocolLimits.MaxTemplateNameLength, "Template"),
                reader.ReadVector3(), reader.ReadVector3()));
        }
        int removed = reader.ReadInt();
        if (removed < 0 || removed >= ProtocolLimits.FirstPlayerViewId)
            throw new ProtocolException("The handed room removed too many scene views.");
        for (int i = 0; i < removed; i++)
            room.RemovedSceneViews.Add(reader.ReadInt());
        int seatCount = reader.ReadByte();
        var seats = new List<Seat>(seatCount);
        for (int i = 0; i < seatCount; i++)
        {
            int actor = reader.ReadInt();
            string nick = reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name");
            var playerProperties = new Dictionary<string, object?>();
            PropertyTable.Apply(playerProperties, reader.ReadProperties());
            byte[] key = reader.ReadBytes(ResumeProof.Size, "Seat key").ToArray();
            var blocks = new List<(int, int)>();
            int blockCount = reader.ReadShort();
            for (int b = 0; b < blockCount; b++)
                blocks.Add((reader.ReadInt(), reader.ReadInt()));
            int sent = reader.ReadInt();
            int received = reader.ReadInt();
            int keptCount = reader.ReadInt();
            if (keptCount < 0 || keptCount > MaxKeptMessages)
                throw new ProtocolException("The handed seat keeps too many messages.");
            var kept = new List<SeatLog.Entry>(keptCount);
            for (int k = 0; k < keptCount; k++)
            {
                // The age is turned back into a time on this side's clock: 2500 read at 100 s
                // gives 97.5 s. A negative age counts as 0, so no entry is dated after now.
                var age = TimeSpan.FromMilliseconds(Math.Max(0, reader.ReadInt()));
                kept.Add(new SeatLog.Entry(reader.ReadBytes(ProtocolLimits.MaxServerMessageBytes, "Kept message").ToArray(), now - age));
            }
            // The derived key goes in where the sending side's log had the session secret.
            seats.Add(new Seat(actor, nick, playerProperties, blocks, SeatLog.Restore(key, sent, received, kept)));
        }
        // Bytes left over mean the two sides disagree on the layout, so the room is refused.
        reader.ExpectEnd();
        // With a maximum of 4, one to four seats pass; a maximum of 0 lets none through.
        if (seats.Count == 0 || seats.Count > maxPlayers)
            throw new ProtocolException("The handed room has no seat, or more than it holds.");
        return (room, seats);
    }
}
