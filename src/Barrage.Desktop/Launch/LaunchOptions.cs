using Barrage.Game;

namespace Barrage.Desktop.Launch;

/// <summary>What the command line asked for: the window's own options and the game's configuration.</summary>
public sealed record LaunchOptions
{
    /// <summary>Name of the preference profile; null is the default profile.</summary>
    public string? Profile { get; init; }

    /// <summary>Write the game's debug lines to standard output.</summary>
    public bool Log { get; init; }

    /// <summary>Frames to run before saving <see cref="ScreenshotPath"/> and quitting; null runs until closed.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public const int MinimumWindowWidth = 320;
    public const int MinimumWindowHeight = 180;

    /// <summary>
    /// The window's size when it opens, from --size; the player may resize it afterwards. Without
    /// --size the window opens at the size it had when the game last closed.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>--size was given: it wins over the remembered size.</summary>
    public bool WindowSizeGiven { get; init; }

    public GameConfig Game { get; init; } = new();
}
