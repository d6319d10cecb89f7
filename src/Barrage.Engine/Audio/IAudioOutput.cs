namespace Barrage.Engine.Audio;

/// <summary>Plays clips once; several may overlap.</summary>
public interface IAudioOutput
{
    void PlayOneShot(SoundClip clip);

    /// <summary>Loudness of everything played, from 0 (silent) to 1 (as the clips are made).</summary>
    float Volume { get; set; }

    /// <summary>Whether a sound device plays what is asked for; without one every clip is silent.</summary>
    bool HasDevice => true;
}
