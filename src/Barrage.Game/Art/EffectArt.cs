using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>
/// Pictures for short-lived effects, which the effect objects scale and fade. All are centred
/// (sprite pivot (0.5, 0.5)) except the muzzle flash, which starts at the muzzle: pivot (0, 0.5),
/// pointing along +x like the barrel.
/// </summary>
public static class EffectArt
{
    /// <summary>Effects are 40 px a unit: a burst of 128 px is 3.2 units across.</summary>
    public const float PixelsPerUnit = 40f;

    /// <summary>The flight-path dots are 12 px at 30 a unit: 0.4 units, about 10 px on screen.</summary>
    public const float DotPixelsPerUnit = 30f;

    private static readonly Color Clear = Color.FromHex("#FF6A00", 0f);

    /// <summary>80x56 px: a bright star of fire flaring out of the muzzle.</summary>
    public static Picture MuzzleFlash()
    {
        var (picture, p) = New("muzzle flash", 80, 56);
        var stretch = Matrix3x2.CreateScale(1.6f, 1f) * Matrix3x2.CreateTranslation(6f, 0f);
        var center = Vector2.Transform(new Vector2(22f, 28f), stretch);
        var fire = new GradientStops((0f, Color.white), (0.3f, Color.FromHex("#FFF1A8")), (0.7f, Color.FromHex("#FFB020")), (1f, Color.FromHex("#FF6A00", 0.6f)));
        p.Fill(Shapes.Star(22f, 28f, 22f, 10f, 8, MathF.PI / 8f).Transformed(stretch), new RadialGradient(center, 38f, fire));
        var core = new Vector2(center.X - 8f, center.Y);
        p.Fill(Shapes.Ellipse(core.X, core.Y, 14f, 7f), new RadialGradient(core, 14f, GradientStops.Between(Color.white, Color.FromHex("#FFF6C8", 0.2f))));
        return picture;
    }

    /// <summary>128x128 px: a bright disc that fades out to its rim.</summary>
    public static Picture GroundBurst()
    {
        var (picture, p) = New("ground burst", 128, 128);
        var stops = new GradientStops((0f, Color.white), (0.3f, Color.FromHex("#FFF3B0")), (0.65f, Color.FromHex("#FFB020", 0.9f)), (1f, Clear));
        p.Fill(Shapes.Circle(64f, 64f, 63f), new RadialGradient(new(64f, 64f), 63f, stops));
        return picture;
    }

    /// <summary>128x128 px: a spiky cartoon explosion for a hit on a tank.</summary>
    public static Picture TankBurst()
    {
        var (picture, p) = New("tank burst", 128, 128);
        var c = new Vector2(64f, 64f);
        p.Fill(Shapes.Circle(c.X, c.Y, 62f), new RadialGradient(c, 62f, new GradientStops((0f, Color.FromHex("#FF8A3D", 0.7f)), (1f, Clear))));
        p.FillOutlined(Shapes.Star(c.X, c.Y, 54f, 30f, 12), Color.FromHex("#FF5A2A"), 2.5f, Color.FromHex("#A3201A", 0.9f));
        p.Fill(Shapes.Star(c.X, c.Y, 40f, 24f, 12, MathF.PI / 12f), Color.FromHex("#FFB020"));
        p.Fill(Shapes.Circle(c.X, c.Y, 20f), new RadialGradient(c, 20f, GradientStops.Between(Color.white, Color.FromHex("#FFE36B"))));
        return picture;
    }

    /// <summary>128x128 px: a thin soft white ring (the shock wave) to scale up and fade.</summary>
    public static Picture Ring()
    {
        var (picture, p) = New("ring", 128, 128);
        p.Fill(Shapes.Ring(64f, 64f, 58f, 50f), Color.FromHex("#FFFFFF", 0.9f));
        BoxBlur.Apply(picture, 1, 2);
        return picture;
    }

    /// <summary>64x64 px: a soft grey puff of smoke.</summary>
    public static Picture SmokePuff()
    {
        var (picture, p) = New("smoke puff", 64, 64);
        var cloud = new VectorPath()
            .Add(Shapes.Circle(32f, 36f, 20f)).Add(Shapes.Circle(16f, 38f, 12f)).Add(Shapes.Circle(48f, 39f, 12f))
            .Add(Shapes.Circle(24f, 22f, 13f)).Add(Shapes.Circle(41f, 23f, 12f));
        p.Fill(cloud, LinearGradient.Vertical(8f, 56f, Color.FromHex("#EEF0F3", 0.95f), Color.FromHex("#9AA0A8", 0.9f)));
        BoxBlur.Apply(picture, 1);
        return picture;
    }

    /// <summary>12x12 px: a white dot with a dark outline that shows on both sky and ground.</summary>
    public static Picture FlightDot()
    {
        var picture = new Picture("flight dot", 12, 12, DotPixelsPerUnit);
        new Painter(picture).FillOutlined(Shapes.Circle(6f, 6f, 4.2f), Color.white, 1.8f, Color.FromHex("#1B1F2A", 0.9f));
        return picture;
    }

    private static (Picture, Painter) New(string name, int width, int height)
    {
        var picture = new Picture(name, width, height, PixelsPerUnit);
        return (picture, new Painter(picture));
    }
}
