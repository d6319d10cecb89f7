using Barrage.Desktop.Text;

namespace Barrage.Desktop.Tests;

/// <summary>
/// A test of the emoji font: skipped, with the reason, on a machine that does not have it, and
/// for a test that opens a window, where no X display is set.
/// </summary>
public sealed class EmojiFontFactAttribute : FactAttribute
{
    public EmojiFontFactAttribute(bool window = false)
    {
        if (!FontLocator.FindChain().Any(path => path.Contains("Symbola", StringComparison.Ordinal)))
            Skip = "The emoji font is not installed (Debian's fonts-symbola; scripts/install-packages.sh installs it).";
        else if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset); run under xvfb-run, as ./test.sh does.";
    }
}
