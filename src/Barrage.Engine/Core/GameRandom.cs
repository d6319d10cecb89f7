/*
 * Wraps a replaceable System.Random; the static Random class forwards to the instance in the
 * current game's services, so it throws when no game is current.
 */
namespace Barrage.Engine.Core;

/// <summary>
/// Uniform random numbers: whole numbers exclude the upper end, floats include both ends.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private System.Random source;

    public GameRandom(int? seed = null) => source = seed is { } s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => source = new System.Random(seed);

    /// <summary>
    /// An empty or reversed range returns minInclusive without drawing: Range(3, 3) gives 3.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : source.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        // Draws a whole step from 0 to 2^24 inclusive, so t can be exactly 0 or 1; a float holds
        // each of these integers exactly.
        float t = source.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}

/// <summary>The current game's random numbers.</summary>
public static class Random
{
    public static int Range(int minInclusive, int maxExclusive) =>
        GameContext.Current.Services.Random.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) =>
        GameContext.Current.Services.Random.Range(minInclusive, maxInclusive);
}
