using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Scenes;

/// <summary>
/// The few battle pictures the art library does not paint: the shell, the plain deep water
/// under the surface tiles and the plain earth below a land's painted ground. Painted once per
/// process and shared like the library's.
/// </summary>
public static class BattlePictures
{
    private static readonly Lazy<Picture> shell = new(() => Paint("shell", 20, 10, 24f, p =>
    {
        var body = Shapes.RoundedRectangle(1f, 1f, 18f, 8f, 4f);
        p.Fill(body, LinearGradient.Vertical(0f, 10f, Color.FromHex("#5A606B"), Color.FromHex("#1E2128")));
        p.Stroke(body, 1.2f, Color.FromHex("#10141C", 0.8f));
    }));

    /// <summary>The colour the water tiles' gradient ends in, so the deep water continues them.</summary>
    private static readonly Lazy<Picture> deepWater = new(() => Paint("deep water", 4, 4, 4f, p => p.Clear(Color.FromHex("#127C9E", 0.9f))));

    /// <summary>The ground picture's deepest earth colour, carrying a land on below its painted bottom.</summary>
    private static readonly Lazy<Picture> submergedEarth = new(() => Paint("submerged earth", 4, 4, 4f, p => p.Clear(Color.FromHex("#5A391D"))));

    public static Picture Shell => shell.Value;
    public static Picture SubmergedEarth => submergedEarth.Value;
    public static Picture DeepWater => deepWater.Value;

    private static Picture Paint(string name, int width, int height, float pixelsPerUnit, Action<Painter> draw)
    {
        var picture = new Picture(name, width, height, pixelsPerUnit);
        draw(new Painter(picture));
        return picture;
    }
}
