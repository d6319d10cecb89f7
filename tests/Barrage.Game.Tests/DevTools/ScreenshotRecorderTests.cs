/*
 * Covers the recorder's file names, its rhythm of one picture each half second, and its place in a
 * game started with `RecordFolder`. The headless device lists the paths it was asked to capture,
 * so the tests compare names and counts and need no images. Each test gets its own temporary
 * folder, which `Dispose` removes.
 */
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.DevTools;

namespace Barrage.Game.Tests.DevTools;

public sealed class ScreenshotRecorderTests : IDisposable
{
    /// <summary>
    /// Two levels deep and not created here, so the recorder has to make the parent folder too. The
    /// Guid keeps parallel runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "barrage-shots-" + Guid.NewGuid().ToString("N"), "nested");

    public void Dispose()
    {
        // Deletes the parent, since removing `folder` alone would leave the unique directory
        // behind.
        var root = Path.GetDirectoryName(folder)!;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(42, "shots/0042 shot.png")]
    [InlineData(123456, "shots/123456 shot.png")]
    [InlineData(0, "shots/0000 shot.png")]
    public void File_names_carry_the_frame_count_padded_to_four_digits(int frame, string expected)
    {
        Assert.Equal(expected, ScreenshotRecorder.FileName("shots", frame));
    }

    [Theory]
    [InlineData(false, 1f / 60f, 120, 0)]
    [InlineData(true, 1f / 60f, 120, 4)]
    [InlineData(true, 1f, 3, 3)]
    public void It_captures_every_half_second_only_when_switched_on(bool snap, float frameTime, int frames, int captures)
    {
        // 120 frames of 1/60 second are two seconds and give 4 pictures. With frames of a whole
        // second there are 3 in three frames: one per frame at most, though two intervals have
        // passed.
        var device = new HeadlessDevice();
        using var game = new Engine.Core.Game(new GameServices { Device = device });
        game.Setup(c => c.Scenes.Register("S", _ =>
            new GameObject("recorder").AddComponent(new ScreenshotRecorder { folder = folder, snap = snap })));
        game.LoadFirstScene("S");

        game.Run(frames, frameTime);

        // The folder is expected even when recording is switched off.
        Assert.True(Directory.Exists(folder));
        Assert.Equal(captures, device.Captures.Count);
        Assert.All(device.Captures, path => Assert.StartsWith(folder + "/", path));
    }

    [Fact]
    public void A_run_started_to_record_places_a_switched_on_recorder_in_its_scenes()
    {
        using var game = new Tests.Support.TestGame("Training", config: new GameConfig { RecordFolder = folder });

        game.RunFor(1f);

        var device = Assert.IsType<HeadlessDevice>(game.Context.Services.Device);
        Assert.True(Directory.Exists(folder));
        // At 60 frames a second the half seconds fall on frames 30 and 60, and those numbers are
        // in the names.
        Assert.Equal([ScreenshotRecorder.FileName(folder, 30), ScreenshotRecorder.FileName(folder, 60)], device.Captures);
    }
}
