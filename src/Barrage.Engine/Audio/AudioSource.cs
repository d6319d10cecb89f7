using Barrage.Engine.Core;

namespace Barrage.Engine.Audio;

/// <summary>An audio source on a scene object; one-shot playback lets sounds overlap.</summary>
public sealed class AudioSource : Component
{
    public void PlayOneShot(SoundClip? clip)
    {
        if (clip is null) return;
        Context.Services.Audio.PlayOneShot(clip);
    }
}
