namespace Barrage.Desktop.Tests;

/// <summary>A test that opens real windows: skipped, with the reason, where no X display is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset); run under xvfb-run, as ./test.sh does.";
    }
}
