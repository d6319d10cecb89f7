/*
 * Runs the desktop program with command line arguments and judges it from outside, by its exit
 * code, its error output and the screenshot it writes. The picture is decoded again through Raylib
 * to compare its size and count its colours.
 */
using Raylib_cs;

namespace Barrage.Desktop.Tests;

[Collection(RaylibInProcess.Name)]
public class WindowSmokeTests
{
    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void TheLobbyDrawsAndIsSavedAsAScreenshotOfTheWholeWindow(int width, int height)
    {
        using var program = new DesktopProgram();
        string shot = Path.Combine(program.Home, "shots", "deeper", "shot.png");

        // The random suffix gives each run a profile name of its own, so saved state from an
        // earlier run cannot affect it.
        var (exitCode, stderr) = program.Run(["--frames", "30", "--size", $"{width}x{height}", "--screenshot", shot,
            "--profile", "smoke-" + Guid.NewGuid().ToString("N")[..8]]);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var (shotWidth, shotHeight, colours) = Inspect(shot);
        Assert.Equal((width, height), (shotWidth, shotHeight));
        Assert.True(colours > 16, "the screenshot is one flat colour");
    }

    [Fact]
    public void Without_a_display_the_program_exits_with_a_reason_instead_of_crashing()
    {
        using var program = new DesktopProgram();

        var (exitCode, stderr) = program.Run(["--frames", "1"], withDisplay: false);

        Assert.Equal(2, exitCode);
        Assert.Contains("no display", stderr);
    }

    private static unsafe (int width, int height, int colours) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot does not decode");
            var colours = new HashSet<uint>();
            var pixels = Raylib.LoadImageColors(image);
            // Sampling each 97th pixel is enough to tell a drawn lobby from a blank one: 1280 x
            // 720 gives 9502 samples. Alpha is left out of the packed value, so it cannot add
            // colours.
            for (int i = 0; i < image.Width * image.Height; i += 97)
                colours.Add(((uint)pixels[i].R << 16) | ((uint)pixels[i].G << 8) | pixels[i].B);
            Raylib.UnloadImageColors(pixels);
            return (image.Width, image.Height, colours.Count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
