/*
 * Checks that the synthesised sounds have sensible length and loudness and come out identical on
 * each call, and that the sound library holds on to its clips. The clip tests run once per name in
 * Clips, which Make turns into a fresh clip.
 */
using Barrage.Engine.Audio;
using Barrage.Game.Audio;

namespace Barrage.Game.Tests.Art;

public class ClipSynthTests
{
    public static TheoryData<string> Clips => ["click", "shot", "hit", "end of match"];

    /// <summary>
    /// The last arm takes any other name, so a name added to Clips without its own arm would
    /// silently test EndGame.
    /// </summary>
    private static SoundClip Make(string name) => name switch
    {
        "click" => ClipSynth.Click(),
        "shot" => ClipSynth.Shot(),
        "hit" => ClipSynth.Hit(),
        _ => ClipSynth.EndGame(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_audible_and_not_clipped(string name)
    {
        var clip = Make(name);

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.02f, 2f);
        // Widening to int first matters because -32768 has no positive counterpart in 16 bits.
        int loudest = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(loudest, 8000, 32000);
        // Integer division sets the limit: 882 samples allow at most 7 above 31000.
        Assert.True(clip.Samples.Count(s => Math.Abs((int)s) > 31000) < clip.Samples.Length / 100, "too many samples at full scale");
        // A clip that ends near zero does not stop with an audible jump.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_comes_out_the_same_every_time(string name)
    {
        Assert.Equal(Make(name).Samples, Make(name).Samples);
    }

    [Fact]
    public void The_sound_library_keeps_one_clip_of_each_kind()
    {
        Assert.Same(SoundLibrary.Shot, SoundLibrary.Shot);
        Assert.Equal(4, new[] { SoundLibrary.Click, SoundLibrary.Shot, SoundLibrary.Hit, SoundLibrary.EndGame }.Select(c => c.Name).Distinct().Count());
    }
}
