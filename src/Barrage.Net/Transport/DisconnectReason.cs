using System.Text;

namespace Barrage.Net.Transport;

/// <summary>The cause and text a server sends with a disconnect, in the few bytes the transport carries with it.</summary>
public static class DisconnectReason
{
    /// <summary>The disconnect data must fit in one datagram; longer texts are cut.</summary>
    private const int MaxReasonChars = 300;

    public static byte[] Encode(DisconnectCause cause, string reason)
    {
        string text = reason.Length > MaxReasonChars ? reason[..MaxReasonChars] : reason;
        var data = new byte[1 + Encoding.UTF8.GetByteCount(text)];
        data[0] = (byte)cause;
        Encoding.UTF8.GetBytes(text, data.AsSpan(1));
        return data;
    }

    /// <summary>Reads what <see cref="Encode"/> wrote; anything else gives the fallback.</summary>
    public static (DisconnectCause Cause, string Reason) Decode(ReadOnlySpan<byte> data, DisconnectCause fallbackCause, string fallbackReason)
    {
        if (data.Length < 1 || !Enum.IsDefined((DisconnectCause)data[0]))
            return (fallbackCause, fallbackReason);
        return ((DisconnectCause)data[0], Encoding.UTF8.GetString(data[1..]));
    }
}
