namespace Barrage.Engine.Audio;

/// <summary>No sound device: remembers what was asked to play, so tests can check it.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public List<string> Played { get; } = new();

    public void PlayOneShot(SoundClip clip) => Played.Add(clip.Name);
}
