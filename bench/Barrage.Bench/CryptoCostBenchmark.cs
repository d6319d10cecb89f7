/*
 * Times the runtime's two authenticated ciphers and HMAC-SHA256 at three message sizes and prints
 * nanoseconds per call. Run creates the keys and instances once, then passes each operation as a
 * delegate to Print, which warms it up, times it and writes one line. Buffers are allocated
 * outside the delegates, so no output array is created inside a timed call.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Barrage.Bench;

/// <summary>
/// What one call of the runtime's ciphers and MAC costs on this machine, reused instances, over
/// datagram-sized messages: the figures behind the session layer's choice.
/// </summary>
internal static class CryptoCostBenchmark
{
    private const int Calls = 1_000_000;

    public static int Run()
    {
        byte[] key = RandomNumberGenerator.GetBytes(16);
        byte[] key32 = RandomNumberGenerator.GetBytes(32);
        byte[] nonce = new byte[12];
        byte[] tag = new byte[16];
        using var aes = new AesGcm(key, 16);
        using var chacha = new ChaCha20Poly1305(key32);
        using var hmac = new HMACSHA256(key);
        Console.WriteLine($"Per call, {Calls:N0} calls after a warm-up, one thread (AES-GCM hardware support: {AesGcm.IsSupported}).");
        foreach (int size in new[] { 40, 120, 600 })
        {
            byte[] message = RandomNumberGenerator.GetBytes(size);
            byte[] header = new byte[13];
            // Plaintext and ciphertext are the same array, so each call seals the previous call's
            // output in place; the length never changes.
            Print($"AES-128-GCM seal, {size} bytes", () => aes.Encrypt(nonce, message, message, tag, header));
            Print($"ChaCha20-Poly1305 seal, {size} bytes", () => chacha.Encrypt(nonce, message, message, tag, header));
            byte[] mac = new byte[32];
            Print($"HMAC-SHA256 (one instance), {size} bytes", () => hmac.TryComputeHash(message, mac, out _));
            Print($"HMAC-SHA256 (static), {size} bytes", () => HMACSHA256.HashData(key, message, mac));
        }
        return 0;
    }

    private static void Print(string what, Action call)
    {
        // A tenth of the calls, 100,000, run untimed first, keeping JIT compilation mostly out of
        // the figure.
        for (int i = 0; i < Calls / 10; i++)
            call();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++)
            call();
        // The figure includes the loop and the delegate invocation.
        Console.WriteLine($"{what}: {watch.Elapsed.TotalNanoseconds / Calls:F0} ns");
    }
}
