using EngineColor = Barrage.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Barrage.Desktop.Rendering;

/// <summary>The game's float colours as the window library's bytes.</summary>
internal static class ColorConvert
{
    public static RColor ToRaylib(EngineColor c, float alpha = 1f) =>
        new(c.R8, c.G8, c.B8, (c with { a = c.a * alpha }).A8);
}
