using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// One end of a session: encrypts what it sends with AES-128-GCM under the key of its direction and
/// a counter never used before (the counter is the nonce), and decrypts and checks what it
/// receives under the other key, refusing counters it has seen. The header before the payload
/// (kind, session id, counter) is authenticated, not encrypted. One runtime instance a direction,
/// made once; sending and receiving may run on different threads of the library at once, and each
/// instance is used by one thread at a time.
/// </summary>
internal sealed class SessionCipher : IDisposable
{
    private const int NonceSize = 12;
    private readonly AesGcm send;
    private readonly AesGcm receive;
    private readonly Lock sendGate = new();
    private readonly Lock receiveGate = new();
    private readonly ReplayWindow window = new();
    private long nextCounter = -1;

    public SessionCipher(uint sessionId, ReadOnlySpan<byte> sendKey, ReadOnlySpan<byte> receiveKey)
    {
        SessionId = sessionId;
        send = new AesGcm(sendKey, SessionWire.TagSize);
        receive = new AesGcm(receiveKey, SessionWire.TagSize);
    }

    /// <summary>Bytes of key a direction takes.</summary>
    public const int KeySize = 16;

    public enum Opened { Fine, Forged, Replayed }

    public uint SessionId { get; }

    /// <summary>The session's resume secret (<see cref="Handshake"/>); it never travels.</summary>
    public byte[]? ResumeSecret { get; set; }

    /// <summary>
    /// Writes the next counter at <paramref name="counterAt"/>, encrypts what lies between the
    /// header's <paramref name="headerSize"/> bytes and the last <see cref="SessionWire.TagSize"/>
    /// in place, and writes the tag there.
    /// </summary>
    public void Seal(Span<byte> datagram, int counterAt, int headerSize)
    {
        ulong counter = (ulong)Interlocked.Increment(ref nextCounter);
        BinaryPrimitives.WriteUInt64LittleEndian(datagram[counterAt..], counter);
        Span<byte> nonce = stackalloc byte[NonceSize];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce, counter);
        var payload = datagram[headerSize..^SessionWire.TagSize];
        lock (sendGate)
            send.Encrypt(nonce, payload, payload, datagram[^SessionWire.TagSize..], datagram[..headerSize]);
    }

    /// <summary>Checks and decrypts in place a datagram laid out as <see cref="Seal"/> writes it, with the counter it carries.</summary>
    public Opened Open(Span<byte> datagram, ulong counter, int headerSize)
    {
        Span<byte> nonce = stackalloc byte[NonceSize];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce, counter);
        var payload = datagram[headerSize..^SessionWire.TagSize];
        lock (receiveGate)
        {
            // A counter seen before is refused before anything is decrypted.
            if (!window.IsFresh(counter))
                return Opened.Replayed;
            try
            {
                receive.Decrypt(nonce, payload, datagram[^SessionWire.TagSize..], payload, datagram[..headerSize]);
            }
            catch (AuthenticationTagMismatchException)
            {
                return Opened.Forged;
            }
            window.Accept(counter);
            return Opened.Fine;
        }
    }

    public void Dispose()
    {
        send.Dispose();
        receive.Dispose();
    }
}
