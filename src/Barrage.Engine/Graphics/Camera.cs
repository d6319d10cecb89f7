using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.Graphics;

/// <summary>
/// An orthographic camera looking down the z axis: y up, size = half the view height in world
/// units. Screen points are pixels from the top-left corner of the window.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 15f;
    public Color backgroundColor { get; set; } = Color.FromHex("#3A7BD5");

    public static Camera? main => GameContext.Current.Scene.MainCamera;

    internal override void OnAttached() => Context.Scene.MainCamera ??= this;

    internal override void OnDetached()
    {
        if (Context.Scene.MainCamera == this) Context.Scene.MainCamera = null;
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * orthographicSize / Math.Max(1, Context.Screen.Height);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var centre = transform.position;
        var screen = Context.Screen;
        float k = 1f / UnitsPerPixel;
        return new Vector2(screen.Width / 2f + (world.X - centre.X) * k, screen.Height / 2f - (world.Y - centre.Y) * k);
    }

    public Vector3 ScreenToWorldPoint(Vector2 point)
    {
        var centre = transform.position;
        var screen = Context.Screen;
        float u = UnitsPerPixel;
        return new Vector3(centre.X + (point.X - screen.Width / 2f) * u, centre.Y - (point.Y - screen.Height / 2f) * u, 0f);
    }

    /// <summary>The world rectangle in view: min and max corners.</summary>
    public (Vector2 min, Vector2 max) ViewBounds()
    {
        var c = transform.position;
        float halfH = orthographicSize;
        float halfW = halfH * Context.Screen.Width / Math.Max(1, Context.Screen.Height);
        return (new Vector2(c.X - halfW, c.Y - halfH), new Vector2(c.X + halfW, c.Y + halfH));
    }
}
