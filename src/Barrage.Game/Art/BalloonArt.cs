using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>
/// The round balloon an enemy tank hangs from while it drops in from the sky, with ropes that
/// reach the tank's top corners. 160x192 px at 32 per unit: 5 by 6 units; the sprite pivot
/// (0.5, 0), the middle of the bottom edge where the ropes end, goes on the tank's top centre.
/// </summary>
public static class BalloonArt
{
    public const int Width = 160;
    public const int Height = 192;
    public const float PixelsPerUnit = TankLayout.PixelsPerUnit;

    public static Picture Paint()
    {
        var picture = new Picture("balloon", Width, Height, PixelsPerUnit);
        var p = new Painter(picture);
        var center = new Vector2(Width / 2f, 58f);
        var rope = Color.FromHex("#6B4F2A");
        var knot = center + new Vector2(0f, 58f);
        foreach (var end in new Vector2[] { new(6f, Height - 2f), new(Width / 2f, Height - 2f), new(Width - 6f, Height - 2f) })
            p.StrokeLine(knot + new Vector2(0f, 6f), end, 1.6f, rope);

        var balloon = Shapes.Ellipse(center.X, center.Y, 52f, 56f);
        p.SoftShadow(balloon, Color.FromHex("#000000", 0.25f), 3f, new Vector2(3f, 4f));
        p.Fill(balloon, RadialGradient.Between(center - new Vector2(18f, 20f), 75f, Color.FromHex("#FF8A7A"), Color.FromHex("#C7352B")));
        p.PaintInside(balloon, layer =>
        {
            layer.Fill(Shapes.Ellipse(center.X, center.Y, 18f, 60f), Color.FromHex("#FFD166", 0.85f));
            layer.Stroke(Shapes.Ellipse(center.X, center.Y, 38f, 60f), 3f, Color.FromHex("#A82A22", 0.35f));
        });
        p.Fill(Shapes.Ellipse(center.X - 22f, center.Y - 26f, 12f, 8f), Color.FromHex("#FFFFFF", 0.55f));
        p.Stroke(balloon, ArtInk.OutlineWidth, ArtInk.Outline);
        var tie = new VectorPath([knot + new Vector2(-6f, -2f), knot + new Vector2(6f, -2f), knot + new Vector2(3f, 7f), knot + new Vector2(-3f, 7f)]);
        p.Fill(tie, Color.FromHex("#A82A22"));
        p.Stroke(tie, 1.2f, ArtInk.Outline);
        return picture;
    }
}
