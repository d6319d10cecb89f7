using Barrage.Engine.Graphics;

namespace Barrage.Game.Art;

/// <summary>The few colours every cartoon picture shares, so outlines and highlights match across the game.</summary>
internal static class ArtInk
{
    public static readonly Color Outline = Color.FromHex("#1B1F2A", 0.92f);
    public static readonly Color Highlight = Color.FromHex("#FFFFFF", 0.35f);
    public static readonly Color Steel = Color.FromHex("#8A9099");
    public static readonly Color SteelDark = Color.FromHex("#50565E");
    public static readonly Color Rubber = Color.FromHex("#2A2D33");

    public const float OutlineWidth = 2f;
}
