using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// One end of a session: seals what it sends under the key of its direction with a counter as
/// nonce, and opens what it receives under the other key, refusing counters it has seen. Sending and
/// receiving may run on different threads of the library at once, and disposing it on a third.
/// </summary>
internal sealed class SessionCipher : IDisposable
{
    private const int GcmNonceSize = 12;

    private readonly AesGcm sending;
    private readonly AesGcm receiving;
    private readonly Lock sendGate = new();
    private readonly Lock receiveGate = new();
    private readonly ReplayWindow window = new();
    private ulong nextCounter;
    private bool disposed;

    public SessionCipher(uint sessionId, ReadOnlySpan<byte> sendKey, ReadOnlySpan<byte> receiveKey)
    {
        SessionId = sessionId;
        sending = new AesGcm(sendKey, SessionWire.TagSize);
        receiving = new AesGcm(receiveKey, SessionWire.TagSize);
    }

    public uint SessionId { get; }

    public enum Opened { Fine, Forged, Replayed }

    /// <summary>
    /// Seals <paramref name="payload"/> in place and writes the tag: the next counter goes into
    /// <paramref name="counterSlot"/>, which lies inside <paramref name="header"/>, the associated
    /// data. False once the session is over.
    /// </summary>
    public bool Seal(Span<byte> header, Span<byte> counterSlot, Span<byte> payload, Span<byte> tag)
    {
        Span<byte> nonce = stackalloc byte[GcmNonceSize];
        lock (sendGate)
        {
            if (disposed)
                return false;
            ulong counter = nextCounter++;
            BinaryPrimitives.WriteUInt64LittleEndian(counterSlot, counter);
            Nonce(counter, nonce);
            sending.Encrypt(nonce, payload, payload, tag, header);
            return true;
        }
    }

    /// <summary>Opens <paramref name="payload"/> in place when the tag proves it and its counter is new.</summary>
    public Opened Open(ReadOnlySpan<byte> header, ulong counter, Span<byte> payload, ReadOnlySpan<byte> tag)
    {
        Span<byte> nonce = stackalloc byte[GcmNonceSize];
        Nonce(counter, nonce);
        lock (receiveGate)
        {
            if (disposed)
                return Opened.Forged;
            if (!window.IsFresh(counter))
                return Opened.Replayed;
            try
            {
                receiving.Decrypt(nonce, payload, tag, payload, header);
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
        lock (sendGate)
        lock (receiveGate)
        {
            if (disposed)
                return;
            disposed = true;
            sending.Dispose();
            receiving.Dispose();
        }
    }

    private static void Nonce(ulong counter, Span<byte> nonce)
    {
        nonce[..4].Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }
}
