using Raylib_cs;

namespace Barrage.Desktop.Tests;

/// <summary>
/// Tests that call raylib inside the test process. The library keeps one global state (one
/// window, one GL context), so these tests run one at a time and share one hidden window, opened
/// once: opening and closing windows over and over, or from two tests at once, crashed the host.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibInProcess : ICollectionFixture<RaylibInProcess.HiddenWindow>
{
    public const string Name = "raylib in this process";

    /// <summary>A small hidden window, opened on first use when a display is there, closed at the end.</summary>
    public sealed class HiddenWindow : IDisposable
    {
        private bool open;

        public void EnsureOpen()
        {
            if (open) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "desktop tests");
            open = true;
        }

        public void Dispose()
        {
            if (open) Raylib.CloseWindow();
            open = false;
        }
    }
}
