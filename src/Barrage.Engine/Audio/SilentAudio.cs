namespace Barrage.Engine.Audio;

/// <summary>No sound device: remembers the latest clips asked for, so tests can check them.</summary>
public sealed class SilentAudio : IAudioOutput
{
    // A window without a sound card plays through this for hours; keep only the recent past.
    private const int Remembered = 1000;

    public List<string> Played { get; } = new();

    public float Volume { get; set; } = 1f;

    public bool HasDevice => false;

    public void PlayOneShot(SoundClip clip)
    {
        if (Played.Count == Remembered) Played.RemoveAt(0);
        Played.Add(clip.Name);
    }
}
