using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.UI;

/// <summary>
/// The root of screen-space UI, laid out on a 1280x720 reference canvas that scales with the
/// window: the scale keeps the whole reference area visible, and the canvas grows in the other
/// direction so items anchored to corners stay in corners.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    /// <summary>Higher orders draw on top and receive the pointer first.</summary>
    public int sortOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var s = Context.Screen;
            return MathF.Max(0.05f, MathF.Min(s.Width / ReferenceSize.X, s.Height / ReferenceSize.Y));
        }
    }

    /// <summary>The canvas size in reference units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = Context.Screen;
            float k = ScaleFactor;
            return new Vector2(s.Width / k, s.Height / k);
        }
    }

    internal override void OnAttached() => Context.Events.Register(this);

    internal override void OnDetached() => Context.Events.Unregister(this);

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float k = ScaleFactor;
        return new Vector2(canvasPoint.X * k, Context.Screen.Height - canvasPoint.Y * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        float k = ScaleFactor;
        return new Vector2(screenPoint.X / k, (Context.Screen.Height - screenPoint.Y) / k);
    }
}
