using Barrage.Engine.Audio;

namespace Barrage.Game.Audio;

/// <summary>The game's sound effects, synthesised once per process on first use and shared by every scene.</summary>
public static class SoundLibrary
{
    private static readonly Lazy<SoundClip> click = new(ClipSynth.Click);
    private static readonly Lazy<SoundClip> shot = new(ClipSynth.Shot);
    private static readonly Lazy<SoundClip> hit = new(ClipSynth.Hit);
    private static readonly Lazy<SoundClip> endGame = new(ClipSynth.EndGame);

    public static SoundClip Click => click.Value;
    public static SoundClip Shot => shot.Value;
    public static SoundClip Hit => hit.Value;
    public static SoundClip EndGame => endGame.Value;
}
