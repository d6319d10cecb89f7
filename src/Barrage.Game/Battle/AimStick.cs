using System.Numerics;

namespace Barrage.Game.Battle;

/// <summary>
/// The arithmetic of an aim joystick, shared by the duel's and training's: the knob's offset is
/// clamped to the joystick's reach, its deflection is read as fractions of that reach, and the
/// aim never points below the horizontal.
/// </summary>
public static class AimStick
{
    /// <summary>Shortens the offset to at most the reach, keeping its direction.</summary>
    public static Vector3 ClampOffset(Vector3 offset, float restriction)
    {
        float length = offset.Length();
        return length > restriction && length > 0f ? offset * (restriction / length) : offset;
    }

    /// <summary>Horizontal deflection in [-1, 1].</summary>
    public static float XValue(Vector3 stick, float restriction) => stick.X / restriction;

    /// <summary>Vertical deflection in [0, 1]: a knob below its origin reads flat.</summary>
    public static float YValue(Vector3 stick, float restriction) => MathF.Max(stick.Y / restriction, 0f);

    /// <summary>The aim handed to the tank: the deflection as a unit vector, or zero.</summary>
    public static Vector3 Direction(float xValue, float yValue)
    {
        var d = new Vector3(xValue, yValue, 0f);
        float length = d.Length();
        return length > 0f && float.IsFinite(length) ? d / length : Vector3.Zero;
    }
}
