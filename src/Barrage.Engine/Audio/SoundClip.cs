namespace Barrage.Engine.Audio;

/// <summary>A short mono sound in 16-bit samples, made in code.</summary>
public sealed class SoundClip(string name, short[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Duration => Samples.Length / (float)SampleRate;
}
