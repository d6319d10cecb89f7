using System.Globalization;
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Rules;

namespace Barrage.Game.Battle;

/// <summary>
/// An arrow at the screen's edge, on the line from the screen's middle to a tank out of view,
/// pointing at it with its distance from the player's own tank ("42 m"; a world unit is a metre).
/// Which tank it points at is the scene's choice: the opponent in a duel, the nearest enemy in
/// training. The edges keep clear of the screen's top row and of both joysticks, and the arrow
/// never covers a tank the player can already see: while it would, it hides until that tank has
/// moved on, since the tank in view is the nearer matter and lies the same way.
/// </summary>
public abstract class EdgePointer : Behaviour
{
    public RectTransform? marker;
    public Image? arrow;
    public Text? txtDistance;
    /// <summary>Arrow pictures by direction, the first pointing right, then counter-clockwise.</summary>
    public IReadOnlyList<Picture> arrows = [];
    /// <summary>How far the marker's centre stays from each edge, in canvas units: at the sides clear of the chat button.</summary>
    public float insetSide = 136f;
    public float insetTop = 160f;
    public float insetBottom = 60f;
    /// <summary>
    /// The joysticks fill the bottom corners: a marker within this distance of a side edge stays
    /// above them (at the sides' height of the joysticks plus half a marker), so its label never
    /// runs into a joystick's ring.
    /// </summary>
    public float joystickColumn = 292f;
    public float joystickClearance = 288f;
    /// <summary>How close, in canvas units, the marker may come to a tank in view.</summary>
    public float tankClearance = 12f;

    protected override void Update()
    {
        if (marker is null || Camera.main is not { } camera || marker.Canvas is not { } canvas || Ends(camera, canvas) is not var (own, target) ||
            !Place(canvas, camera.WorldToScreenPoint(target)) || CoversATankInView(camera, canvas, TanksInView()))
        {
            marker?.gameObject.SetActive(false);
            return;
        }
        marker.gameObject.SetActive(true);
        float metres = Vector3.Distance(own, target);
        if (txtDistance is not null) txtDistance.text = MathF.Round(metres).ToString(CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>Where the player's own tank and the tank pointed at are; null when there is nothing to point at.</summary>
    protected abstract (Vector3 own, Vector3 target)? Ends(Camera camera, Canvas canvas);

    /// <summary>Where the tanks in view stand that the marker must leave uncovered, as the last <see cref="Ends"/> found them; none unless the scene has some.</summary>
    protected virtual IReadOnlyList<Vector3> TanksInView() => [];

    /// <summary>Whether a screen point lies on the screen.</summary>
    public static bool InView(Canvas canvas, Vector2 screenPoint)
    {
        var size = canvas.Size;
        var point = canvas.ScreenToCanvas(screenPoint);
        return point.X >= 0f && point.X <= size.X && point.Y >= 0f && point.Y <= size.Y;
    }

    /// <summary>Puts the marker on the edge towards a screen point; false while the point is in view.</summary>
    public bool Place(Canvas canvas, Vector2 screenPoint)
    {
        if (InView(canvas, screenPoint)) return false;
        var size = canvas.Size;
        var point = canvas.ScreenToCanvas(screenPoint);
        var min = new Vector2(insetSide, insetBottom);
        var max = new Vector2(size.X - insetSide, size.Y - insetTop);
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f;
        var towards = point - centre;
        float reach = MathF.Min(
            towards.X == 0f ? float.PositiveInfinity : half.X / MathF.Abs(towards.X),
            towards.Y == 0f ? float.PositiveInfinity : half.Y / MathF.Abs(towards.Y));
        var position = centre + towards * MathF.Min(1f, reach);
        if (position.X < joystickColumn || position.X > size.X - joystickColumn)
            position.Y = MathF.Max(position.Y, joystickClearance);
        marker!.anchoredPosition = position;
        if (arrow is not null && arrows.Count > 0)
        {
            float turns = MathF.Atan2(towards.Y, towards.X) / (2f * MathF.PI);
            int index = (int)MathF.Round(turns * arrows.Count);
            arrow.sprite = arrows[((index % arrows.Count) + arrows.Count) % arrows.Count];
        }
        return true;
    }

    /// <summary>Whether the placed marker, with the clearance around it, lies on the box of a tank in view.</summary>
    private bool CoversATankInView(Camera camera, Canvas canvas, IReadOnlyList<Vector3> tanks)
    {
        var half = marker!.sizeDelta / 2f + new Vector2(tankClearance);
        var around = Rect.FromCorners(marker.anchoredPosition - half, marker.anchoredPosition + half);
        for (int i = 0; i < tanks.Count; i++)
        {
            var box = TankShape.BoxCentre(new Vector2(tanks[i].X, tanks[i].Y));
            var a = canvas.ScreenToCanvas(camera.WorldToScreenPoint(new Vector3(box - TankShape.HalfSize, 0f)));
            var b = canvas.ScreenToCanvas(camera.WorldToScreenPoint(new Vector3(box + TankShape.HalfSize, 0f)));
            var covered = around.Intersect(Rect.FromCorners(a, b));
            if (covered.width > 0f && covered.height > 0f) return true;
        }
        return false;
    }
}
