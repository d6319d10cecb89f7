namespace Barrage.Engine.Core;

/// <summary>Size of the window's drawing area in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
