using Barrage.Engine.Audio;
using Barrage.Engine.Core;

namespace Barrage.Game.Services;

/// <summary>
/// Plays the game's sound effects once each on one shared source, so they overlap freely. One
/// player lives for the whole run; a copy in a later scene removes itself.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private static readonly ContextValue<SoundManager?> live = new();

    public AudioSource? AudioControl;
    public SoundClip? AudClick;
    public SoundClip? AudEndGame;
    public SoundClip? AudShoot;
    public SoundClip? AudHit;

    public static SoundManager? instance { get => live.Value; set => live.Value = value; }

    protected override void Awake()
    {
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (instance != this) Destroy(gameObject);
    }

    protected override void Start() => DontDestroyOnLoad(gameObject);

    public void PlayAudio(SoundClip? clip) => AudioControl?.PlayOneShot(clip);

    public void PlayShoot() => PlayAudio(AudShoot);

    public void PlayHit() => PlayAudio(AudHit);
}
