using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.Shared;

namespace Barrage.Game.Menus;

/// <summary>
/// The player's settings, kept with the other preferences: sound effects volume and mute,
/// fullscreen, frames a second shown, and the window's size between starts. A stored value out
/// of range (a hand-edited file) reads as the nearest good one, or the default. It is a view
/// over the store and holds nothing itself, so one made for each use costs nothing.
/// </summary>
public readonly struct GameSettings(PreferenceStore prefs)
{
    public const int MaxVolume = 100;
    public const int VolumeStep = 10;
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    private const int LargestWindowSide = 16384;

    /// <summary>Sound effects volume, 0 to 100.</summary>
    public int Volume
    {
        get => Math.Clamp(prefs.GetInt(KeySave.SoundVolume, MaxVolume), 0, MaxVolume);
        set => Store(KeySave.SoundVolume, Math.Clamp(value, 0, MaxVolume));
    }

    public bool Muted
    {
        get => prefs.GetInt(KeySave.SoundMuted) == 1;
        set => Store(KeySave.SoundMuted, value ? 1 : 0);
    }

    public bool Fullscreen
    {
        get => prefs.GetInt(KeySave.Fullscreen) == 1;
        set => Store(KeySave.Fullscreen, value ? 1 : 0);
    }

    public bool ShowFps
    {
        get => prefs.GetInt(KeySave.ShowFps) == 1;
        set => Store(KeySave.ShowFps, value ? 1 : 0);
    }

    /// <summary>The loudness the audio output plays at: the volume as a fraction, none when muted.</summary>
    public float OutputVolume => Muted ? 0f : Volume / (float)MaxVolume;

    /// <summary>The window size remembered from the last run, or null when none is stored or it is not a size a window can have.</summary>
    public (int width, int height)? WindowSize(int minimumWidth, int minimumHeight)
    {
        int width = prefs.GetInt(KeySave.WindowWidth), height = prefs.GetInt(KeySave.WindowHeight);
        bool fits = width >= minimumWidth && height >= minimumHeight && width <= LargestWindowSide && height <= LargestWindowSide;
        return fits ? (width, height) : null;
    }

    /// <summary>Remembers the window's size (not while fullscreen: that is the screen's size) for the next start.</summary>
    public void RememberWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        prefs.SetInt(KeySave.WindowWidth, width);
        prefs.SetInt(KeySave.WindowHeight, height);
        prefs.Save();
    }

    /// <summary>Puts the sound and fullscreen settings into effect on the host's audio and window.</summary>
    public void Apply(GameServices services)
    {
        services.Audio.Volume = OutputVolume;
        if (services.Device.Fullscreen != Fullscreen) services.Device.Fullscreen = Fullscreen;
    }

    private void Store(string key, int value)
    {
        prefs.SetInt(key, value);
        prefs.Save();
    }
}
