/*
 * Restarts a timer when the label's text differs from the last one seen, and derives the label's
 * scale and alpha from it.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Room;

/// <summary>Makes a changing number pulse: each new text starts large and settles back to its own size.</summary>
public sealed class CountdownPulse : Behaviour
{
    public const float PulseSeconds = 0.45f;
    public const float PulseGrowth = 0.45f;

    public Text? label;
    private string shown = "";
    /// <summary>
    /// Starts finished, so an empty label rests at normal size.
    /// </summary>
    private float elapsed = PulseSeconds;

    protected override void Update()
    {
        if (label is null) return;
        if (label.text != shown)
        {
            shown = label.text;
            elapsed = 0f;
        }
        elapsed = MathF.Min(PulseSeconds, elapsed + Time.deltaTime);
        float left = 1f - elapsed / PulseSeconds;
        // Squaring makes the shrink fastest at first: left 1 gives 1.45, 0.5 gives 1.1125, 0 gives
        // 1.
        float scale = 1f + PulseGrowth * left * left;
        label.transform.localScale = new Vector3(scale, scale, 1f);
        label.alpha = 0.55f + 0.45f * (1f - left * left * left);
    }
}
