/*
 * Turns the time since start into a clamped fraction of the duration, from which scale and alpha
 * are set afresh each frame; at the end the object remains, fully transparent.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;

namespace Barrage.Game.Battle;

/// <summary>Grows an effect's picture and fades it out over its life, so bursts and flashes read as motion.</summary>
public sealed class EffectAnimation : Behaviour
{
    public float duration = 0.6f;
    public float startScale = 0.4f;
    public float endScale = 1.4f;

    private SpriteRenderer? sprite;
    /// <summary>
    /// Kept from the start so each fade scales the original alpha rather than an already faded one.
    /// </summary>
    private Color baseColor;
    private float age;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        baseColor = sprite?.color ?? Color.white;
        Apply(0f);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        // A zero or negative duration jumps straight to the end state instead of dividing by it.
        Apply(duration > 0f ? Math.Clamp(age / duration, 0f, 1f) : 1f);
    }

    private void Apply(float t)
    {
        // Quadratic ease-out: at t = 0.5 this is 0.75, so the default scale is already 1.15 while
        // alpha, which falls linearly, is half.
        float eased = 1f - (1f - t) * (1f - t);
        float scale = startScale + (endScale - startScale) * eased;
        transform.localScale = new Vector3(scale, scale, 1f);
        if (sprite is not null) sprite.color = baseColor.WithAlpha(baseColor.a * (1f - t));
    }
}
