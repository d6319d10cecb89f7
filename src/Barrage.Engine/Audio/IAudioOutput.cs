namespace Barrage.Engine.Audio;

/// <summary>Plays clips once; several may overlap.</summary>
public interface IAudioOutput
{
    void PlayOneShot(SoundClip clip);
}
