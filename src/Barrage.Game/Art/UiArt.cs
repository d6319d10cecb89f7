using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>Pieces of the on-screen controls and menus that are pictures rather than plain rounded rectangles.</summary>
public static class UiArt
{
    /// <summary>200x200 px: the translucent ring the joystick knob moves in.</summary>
    public static Picture JoystickBase()
    {
        var picture = new Picture("joystick base", 200, 200);
        var p = new Painter(picture);
        p.Fill(Shapes.Circle(100f, 100f, 96f), Color.FromHex("#FFFFFF", 0.12f));
        p.Stroke(Shapes.Circle(100f, 100f, 95f), 2f, Color.FromHex("#1B1F2A", 0.3f));
        p.Stroke(Shapes.Circle(100f, 100f, 91f), 6f, Color.FromHex("#FFFFFF", 0.55f));
        p.Stroke(Shapes.Circle(100f, 100f, 50f), 2f, Color.FromHex("#FFFFFF", 0.25f));
        for (int i = 0; i < 4; i++)
        {
            var turn = Matrix3x2.CreateRotation(i * MathF.PI / 2f, new Vector2(100f, 100f));
            p.Fill(new VectorPath([new(100f, 16f), new(110f, 28f), new(90f, 28f)]).Transformed(turn), Color.FromHex("#FFFFFF", 0.5f));
        }
        return picture;
    }

    /// <summary>88x88 px: the knob the thumb drags.</summary>
    public static Picture JoystickKnob()
    {
        var picture = new Picture("joystick knob", 88, 88);
        var p = new Painter(picture);
        var knob = Shapes.Circle(44f, 42f, 36f);
        p.SoftShadow(knob, Color.FromHex("#000000", 0.4f), 3f, new Vector2(0f, 3f));
        p.FillOutlined(knob, RadialGradient.Between(new(36f, 32f), 44f, Color.white, Color.FromHex("#C9D1DB")), 2f, Color.FromHex("#1B1F2A", 0.45f));
        p.Stroke(Shapes.Circle(44f, 42f, 22f), 2f, Color.FromHex("#1B1F2A", 0.12f));
        return picture;
    }

    public const int PointerDirections = 16;

    /// <summary>
    /// 48x48 px each: the amber arrow that points at the opponent from the screen's edge, in
    /// <see cref="PointerDirections"/> directions, the first to the right (east), then
    /// counter-clockwise like angles.
    /// </summary>
    public static IReadOnlyList<Picture> PointerArrows()
    {
        var arrows = new Picture[PointerDirections];
        for (int i = 0; i < PointerDirections; i++)
        {
            var picture = new Picture($"pointer arrow {i}", 48, 48);
            var p = new Painter(picture);
            // Pictures run y down, so a counter-clockwise turn on screen is a negative angle here.
            var turn = Matrix3x2.CreateRotation(-i * 2f * MathF.PI / PointerDirections, new Vector2(24f, 24f));
            var arrow = new VectorPath([new(44f, 24f), new(22f, 8f), new(22f, 17f), new(6f, 17f), new(6f, 31f), new(22f, 31f), new(22f, 40f)]).Transformed(turn);
            p.SoftShadow(arrow, Color.FromHex("#000000", 0.35f), 2f, new Vector2(0f, 2f));
            p.FillOutlined(arrow, Color.FromHex("#FFB020"), 2.5f, Color.FromHex("#1B1F2A", 0.9f));
            arrows[i] = picture;
        }
        return arrows;
    }

    /// <summary>24x24 px: the red dot that says a chat message is waiting.</summary>
    public static Picture MessageBadge()
    {
        var picture = new Picture("message badge", 24, 24);
        new Painter(picture).FillOutlined(Shapes.Circle(12f, 12f, 9.5f), Color.FromHex("#E04A3F"), 2.5f, Color.white);
        return picture;
    }

    /// <summary>
    /// 480x160 px: the lobby's title banner, an amber ribbon with folded ends and a burst behind
    /// its left end. The title text goes on the ribbon, centred in (40..440, 50..118).
    /// </summary>
    public static Picture TitleLogo()
    {
        var picture = new Picture("title logo", 480, 160);
        var p = new Painter(picture);
        var outline = Color.FromHex("#1B1F2A", 0.9f);
        p.FillOutlined(Shapes.Star(70f, 84f, 74f, 46f, 14), Color.FromHex("#FF6A3D"), 3f, outline);
        p.Fill(Shapes.Star(70f, 84f, 56f, 36f, 14, MathF.PI / 14f), Color.FromHex("#FFE36B"));
        foreach (float side in new[] { 1f, -1f })
        {
            float edge = side > 0 ? 440f : 40f, tail = side > 0 ? 476f : 4f;
            var end = new VectorPath([new(edge, 66f), new(tail, 66f), new(tail - side * 16f, 92f), new(tail, 118f), new(edge, 118f)]);
            p.FillOutlined(end, Color.FromHex("#C77800"), 3f, outline);
            p.FillOutlined(new VectorPath([new(edge, 118f), new(edge + side * 0f, 128f), new(edge - side * 18f, 118f)]), Color.FromHex("#7A4A00"), 2f, outline);
        }
        var ribbon = Shapes.RoundedRectangle(22f, 50f, 436f, 68f, 10f);
        p.SoftShadow(ribbon, Color.FromHex("#000000", 0.35f), 4f, new Vector2(0f, 5f));
        p.FillOutlined(ribbon, LinearGradient.Vertical(50f, 118f, Color.FromHex("#FFC94D"), Color.FromHex("#F29A00")), 3f, outline);
        p.Fill(Shapes.RoundedRectangle(30f, 55f, 420f, 14f, 7f), Color.FromHex("#FFFFFF", 0.3f));
        return picture;
    }
}
