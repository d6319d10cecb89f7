using Barrage.Net.Protocol;

namespace Barrage.Net.Hosting;

/// <summary>
/// The two datagrams of local-network discovery: a question and a server's answer. Discovery works
/// outside any session, so anybody can ask in another's name; the question is therefore padded to
/// the size of the largest answer, and a server answers no question smaller than its answer.
/// </summary>
public static class DiscoveryMessages
{
    private const uint RequestMagic = 0x3F475242; // "BRG?"
    private const uint AnswerMagic = 0x21475242;  // "BRG!"

    /// <summary>Magic, the name's length and at most three UTF-8 bytes per UTF-16 unit of it, port, players, rooms.</summary>
    public const int MaxAnswerSize = 4 + 2 + 3 * ProtocolLimits.MaxNickNameLength + 3 * 4;

    public static byte[] Request()
    {
        var request = new byte[MaxAnswerSize];
        new PacketWriter().WriteUInt(RequestMagic).WriteString(NetworkDefaults.AppId).Span.CopyTo(request);
        return request;
    }

    public static bool IsRequest(ReadOnlySpan<byte> data)
    {
        try
        {
            var reader = new PacketReader(data);
            return reader.ReadUInt() == RequestMagic && reader.ReadString(ProtocolLimits.MaxAppIdLength, "App") == NetworkDefaults.AppId;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }

    /// <summary>A server's answer to a datagram, or null when it is no question or is smaller than the answer.</summary>
    public static byte[]? AnswerTo(ReadOnlySpan<byte> request, string name, int port, int playersOnline, int rooms)
    {
        if (!IsRequest(request))
            return null;
        byte[] answer = Answer(name, port, playersOnline, rooms);
        return answer.Length <= request.Length ? answer : null;
    }

    public static byte[] Answer(string name, int port, int playersOnline, int rooms) =>
        new PacketWriter().WriteUInt(AnswerMagic).WriteString(Shorten(name)).WriteInt(port)
            .WriteInt(playersOnline).WriteInt(rooms).Span.ToArray();

    /// <summary>Reads an answer; false for anything else arriving on the port.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out string name, out int port, out int playersOnline, out int rooms)
    {
        (name, port, playersOnline, rooms) = ("", 0, 0, 0);
        try
        {
            var reader = new PacketReader(data);
            if (reader.ReadUInt() != AnswerMagic)
                return false;
            name = reader.ReadString(ProtocolLimits.MaxNickNameLength, "Server name");
            port = reader.ReadInt();
            playersOnline = reader.ReadInt();
            rooms = reader.ReadInt();
            reader.ExpectEnd();
            return port is > 0 and <= ushort.MaxValue;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }

    private static string Shorten(string name) =>
        name.Length <= ProtocolLimits.MaxNickNameLength ? name : name[..ProtocolLimits.MaxNickNameLength];
}
