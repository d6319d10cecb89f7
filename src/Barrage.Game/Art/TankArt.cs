/*
 * Paint makes the parts of one scheme and hands all but the barrel to Assemble, which composes the
 * menu picture from them. The barrel is painted afresh there through a transform, because it is
 * tilted while the other parts are only copied to whole-pixel positions. The order of drawing in
 * Assemble follows TankLayout, from the flag pole at the back to the hull in front.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>Paints a cartoon tank in one scheme: its separate parts and the assembled whole.</summary>
public static class TankArt
{
    private const float AssembledBarrelDegrees = 20f;

    public static TankPictures Paint(TankScheme scheme)
    {
        var hull = HullArt.Hull(scheme);
        var treads = TreadArt.Paint(scheme);
        var turret = HullArt.Turret(scheme);
        var barrel = BarrelArt.Barrel(scheme);
        var pole = BarrelArt.FlagPole();
        return new TankPictures(hull, treads, turret, barrel, pole, Assemble(scheme, hull, treads, turret, pole));
    }

    /// <summary>The parts laid out by <see cref="TankLayout"/> on one picture whose centre is the tank's centre.</summary>
    private static Picture Assemble(TankScheme scheme, Picture hull, Picture treads, Picture turret, Picture pole)
    {
        const float ppu = TankLayout.PixelsPerUnit;
        // The height is twice the reach of the pole's top, plus a margin, to keep the tank's
        // centre in the middle: with an 80 px pole, 2 * (8 + 80) + 4 = 180. The extra 64 px of
        // width leaves room for the barrel.
        int width = (int)(TankLayout.BodySize.X * ppu) + 64, height = 2 * (int)(TankLayout.FlagPoleFoot.Y * ppu + pole.Height) + 4;
        var picture = new Picture($"tank {scheme.Name}", width, height, ppu);
        var p = new Painter(picture);
        var origin = new Vector2(width / 2f, height / 2f);
        Vector2 ToPixels(Vector2 world) => origin + new Vector2(world.X, -world.Y) * ppu;

        var poleFoot = ToPixels(TankLayout.FlagPoleFoot);
        p.DrawPicture(pole, (int)MathF.Round(poleFoot.X - pole.Width / 2f), (int)MathF.Round(poleFoot.Y - pole.Height));
        var pivot = ToPixels(TankLayout.BarrelPivot);
        // The steps apply from left to right: bring the middle of the barrel's left end to the
        // origin, rotate, then move it to the pivot. The angle is negative because y runs down.
        var barrelTransform = Matrix3x2.CreateTranslation(0f, -BarrelArt.BarrelHeight / 2f)
            * Matrix3x2.CreateRotation(-AssembledBarrelDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(pivot);
        BarrelArt.PaintBarrel(p, barrelTransform, scheme);
        DrawCentred(p, turret, ToPixels(TankLayout.TurretCenter));
        DrawCentred(p, treads, ToPixels(TankLayout.TreadsCenter));
        DrawCentred(p, hull, ToPixels(TankLayout.HullCenter));
        return picture;
    }

    private static void DrawCentred(Painter p, Picture part, Vector2 center) =>
        p.DrawPicture(part, (int)MathF.Round(center.X - part.Width / 2f), (int)MathF.Round(center.Y - part.Height / 2f));
}
