using Barrage.Engine.Audio;

namespace Barrage.Game.Audio;

/// <summary>
/// Makes the game's four sound effects from oscillators and seeded noise: 44.1 kHz mono,
/// normalised just below full scale.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;
    private const float Peak = 0.89f;

    /// <summary>A soft, short tick for buttons.</summary>
    public static SoundClip Click()
    {
        var noise = new WhiteNoise(11);
        return Render("click", 0.05f, 0.35f, t =>
        {
            float pitch = 1500f - 4000f * t;
            return MathF.Sin(MathF.Tau * pitch * t) * Decay(t, 0.007f) + 0.25f * noise.Next() * Decay(t, 0.0015f);
        });
    }

    /// <summary>The cannon: a falling low thump under a noisy blast and a short crack.</summary>
    public static SoundClip Shot()
    {
        var noise = new WhiteNoise(23);
        var rumble = new OnePoleLowPass(600f);
        float phase = 0f;
        return Render("shot", 0.65f, Peak, t =>
        {
            phase += MathF.Tau * (45f + 110f * MathF.Exp(-t / 0.05f)) / SampleRate;
            float n = noise.Next();
            float thump = MathF.Sin(phase) * Decay(t, 0.14f) * Attack(t, 0.002f);
            float blast = rumble.Next(n) * 6f * Decay(t, 0.1f);
            float crack = n * Decay(t, 0.008f);
            return SoftClip(1.2f * thump + blast + 0.6f * crack);
        });
    }

    /// <summary>A hit on a tank: a metallic clang of inharmonic partials over a crunching explosion.</summary>
    public static SoundClip Hit()
    {
        var noise = new WhiteNoise(37);
        var crunch = new OnePoleLowPass(2500f);
        var body = new OnePoleLowPass(300f);
        var partials = new[] { (hz: 412f, decay: 0.25f), (hz: 1031f, decay: 0.16f), (hz: 1597f, decay: 0.11f), (hz: 2383f, decay: 0.07f) };
        return Render("hit", 0.8f, Peak, t =>
        {
            float n = noise.Next();
            float clang = 0f;
            foreach (var (hz, decay) in partials) clang += MathF.Sin(MathF.Tau * hz * t) * Decay(t, decay);
            float grit = (crunch.Next(n) - body.Next(n)) * 2f * Decay(t, 0.09f);
            float boom = body.Current * 4f * Decay(t, 0.22f) + MathF.Sin(MathF.Tau * 70f * t) * Decay(t, 0.18f);
            return SoftClip(0.35f * clang + grit + boom) * Attack(t, 0.001f);
        });
    }

    /// <summary>The end of a match: a short rising fanfare, C E G and a held high C.</summary>
    public static SoundClip EndGame()
    {
        var notes = new[] { (hz: 523.25f, start: 0f, length: 0.14f), (hz: 659.25f, start: 0.15f, length: 0.14f), (hz: 783.99f, start: 0.3f, length: 0.14f), (hz: 1046.5f, start: 0.45f, length: 0.55f) };
        return Render("end of match", 1.1f, Peak * 0.9f, t =>
        {
            float sum = 0f;
            foreach (var (hz, start, length) in notes)
            {
                float local = t - start;
                if (local < 0f || local > length + 0.1f) continue;
                float vibrato = 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * local) * MathF.Min(1f, local / 0.2f);
                float x = MathF.Tau * hz * vibrato * local;
                float tone = MathF.Sin(x) + MathF.Sin(3f * x) / 3f + MathF.Sin(5f * x) / 6f;
                float release = local > length ? 1f - (local - length) / 0.1f : 1f;
                sum += tone * Attack(local, 0.01f) * release * (0.7f + 0.3f * Decay(local, 0.08f));
            }
            return sum;
        });
    }

    private static float Decay(float t, float timeConstant) => MathF.Exp(-t / timeConstant);

    private static float Attack(float t, float length) => MathF.Min(1f, t / length);

    private static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>Samples the signal over the duration and scales it so its loudest sample reaches the peak.</summary>
    private static SoundClip Render(string name, float seconds, float peak, Func<float, float> signal)
    {
        var values = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < values.Length; i++) values[i] = signal(i / (float)SampleRate);
        int fade = Math.Min(values.Length, SampleRate / 100);
        for (int i = 0; i < fade; i++) values[^(i + 1)] *= i / (float)fade;
        float loudest = values.Max(MathF.Abs);
        float scale = loudest > 0f ? peak / loudest : 0f;
        return new SoundClip(name, Array.ConvertAll(values, v => (short)MathF.Round(Math.Clamp(v * scale, -1f, 1f) * short.MaxValue)), SampleRate);
    }
}
