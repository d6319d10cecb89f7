using Barrage.Engine.Audio;
using Raylib_cs;

namespace Barrage.Desktop.Audio;

/// <summary>
/// Plays the game's clips through the sound device. Each clip is uploaded once, with a few
/// aliases sharing its samples so the same clip can overlap itself (two shots in a row).
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<SoundClip, Sound[]> voices = new();
    private float volume = 1f;

    /// <summary>Clips uploaded to the device (each with its aliases).</summary>
    public int LoadedClips => voices.Count;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Raylib.SetMasterVolume(volume);
        }
    }

    public void PlayOneShot(SoundClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        if (!voices.TryGetValue(clip, out var pool))
        {
            pool = Upload(clip);
            voices[clip] = pool;
        }
        foreach (var voice in pool)
        {
            if (Raylib.IsSoundPlaying(voice)) continue;
            Raylib.PlaySound(voice);
            return;
        }
        Raylib.PlaySound(pool[0]);
    }

    public void Dispose()
    {
        foreach (var pool in voices.Values)
        {
            for (int i = 1; i < pool.Length; i++) Raylib.UnloadSoundAlias(pool[i]);
            Raylib.UnloadSound(pool[0]);
        }
        voices.Clear();
    }

    private static unsafe Sound[] Upload(SoundClip clip)
    {
        Sound sound;
        // The device copies the samples while loading, so the managed array only needs pinning.
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var pool = new Sound[VoicesPerClip];
        pool[0] = sound;
        for (int i = 1; i < pool.Length; i++) pool[i] = Raylib.LoadSoundAlias(sound);
        return pool;
    }
}
