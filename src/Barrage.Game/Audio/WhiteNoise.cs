namespace Barrage.Game.Audio;

/// <summary>Seeded white noise (xorshift), so every run of the game makes the very same sounds.</summary>
internal sealed class WhiteNoise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, uniform in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
