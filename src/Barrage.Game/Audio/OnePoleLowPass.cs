namespace Barrage.Game.Audio;

/// <summary>The simplest low-pass filter: each output moves part of the way toward the input.</summary>
internal sealed class OnePoleLowPass(float cutoffHz)
{
    private readonly float step = 1f - MathF.Exp(-MathF.Tau * cutoffHz / ClipSynth.SampleRate);

    public float Current { get; private set; }

    public float Next(float input) => Current += (input - Current) * step;
}
