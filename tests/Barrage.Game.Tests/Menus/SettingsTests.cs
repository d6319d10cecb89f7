/*
 * Runs the training game on a headless device and checks that sound, fullscreen and frame-rate
 * settings travel from a button, a key or the preference store to the audio output and the device.
 * OpenSettings reaches the panel through the pause menu; clicks then run inside Game.In, and Step
 * lets frames pass before labels are read. The two theories need no game: they write raw values to
 * an in-memory store and ask GameSettings how it reads them.
 */
using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.Platform;
using Barrage.Game.Menus;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Training;

namespace Barrage.Game.Tests.Menus;

public class SettingsTests
{
    [Fact]
    public void Volume_steps_and_mute_are_stored_and_reach_the_audio_output()
    {
        using var training = new TrainingTestGame();
        var panel = OpenSettings(training);

        // Three clicks take the volume from 100 to 70, ten a click; the store keeps the percentage
        // while the output gets the fraction 0.7.
        training.Game.In(() => { panel.btVolumeDown!.Click(); panel.btVolumeDown.Click(); panel.btVolumeDown.Click(); });
        training.Step();
        Assert.Equal((70, 0.7f), (training.Game.Prefs.GetInt(KeySave.SoundVolume), training.Game.Audio.Volume));
        Assert.Equal("70%", panel.txtVolume!.text);

        // Muting is stored apart from the volume: the output drops to 0, yet the stored 70 must
        // survive for the unmute below.
        training.Game.In(() => panel.btMute!.Click());
        training.Step();
        Assert.Equal((1, 0f), (training.Game.Prefs.GetInt(KeySave.SoundMuted), training.Game.Audio.Volume));
        Assert.Equal("On", panel.btMute!.gameObject.GetComponentInChildren<Engine.UI.Text>()!.text);

        // The second mute click turns the sound back on, and five steps up from 70 would make 120,
        // so this also checks the cap at 100.
        training.Game.In(() => { panel.btMute.Click(); for (int i = 0; i < 5; i++) panel.btVolumeUp!.Click(); });
        Assert.Equal((100, 1f), (training.Game.Prefs.GetInt(KeySave.SoundVolume), training.Game.Audio.Volume));
    }

    [Fact]
    public void Without_a_sound_device_the_settings_say_that_the_game_plays_silently()
    {
        using var training = new TrainingTestGame();
        var panel = OpenSettings(training);

        var hint = training.Game.In(() => GameObject.Find("txtNoSound")?.GetComponent<Engine.UI.Text>());

        Assert.Equal(Scenes.PauseMenuLayout.NoSoundDeviceText, hint?.text);
        Assert.True(training.Game.In(() => hint!.gameObject.activeInHierarchy));
    }

    [Fact]
    public void F11_and_F3_switch_fullscreen_and_the_frames_a_second_chip_from_anywhere_and_the_panel_shows_it()
    {
        using var training = new TrainingTestGame();
        var device = (HeadlessDevice)training.Game.Context.Services.Device;
        var chip = training.Game.In(() => GameObject.Find("Fps")!);

        Press(training, Key.F11);
        Press(training, Key.F3);
        // The chip needs some frames to pass before it has a rate to show; the test's even frames
        // make that 60.
        training.Step(40);

        Assert.True(device.Fullscreen);
        Assert.Equal((1, 1), (training.Game.Prefs.GetInt(KeySave.Fullscreen), training.Game.Prefs.GetInt(KeySave.ShowFps)));
        Assert.True(chip.activeSelf);
        Assert.Equal("60 FPS", chip.GetComponentInChildren<Engine.UI.Text>()!.text);

        var panel = OpenSettings(training);
        Assert.Equal("On", panel.btFullscreen!.gameObject.GetComponentInChildren<Engine.UI.Text>()!.text);
        // Both settings are on by now, so one click each must turn them off again, on the device
        // as well as on the chip.
        training.Game.In(() => { panel.btFullscreen.Click(); panel.btShowFps!.Click(); });
        training.Step();
        Assert.Equal((false, false), (device.Fullscreen, chip.activeSelf));
    }

    [Fact]
    public void A_new_scene_puts_the_stored_sound_and_fullscreen_settings_into_effect()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(KeySave.SoundVolume, 40);
        prefs.SetInt(KeySave.Fullscreen, 1);

        // No panel is opened in this test: the values must take effect from the handed-in
        // preferences alone.
        using var training = new TrainingTestGame(prefs: prefs);

        Assert.Equal(0.4f, training.Game.Audio.Volume);
        Assert.True(((HeadlessDevice)training.Game.Context.Services.Device).Fullscreen);
    }

    [Theory]
    [InlineData(500, 100)]
    [InlineData(-3, 0)]
    [InlineData(55, 55)]
    public void A_stored_volume_out_of_range_reads_as_the_nearest_good_one(int stored, int read)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(KeySave.SoundVolume, stored);

        Assert.Equal(read, new GameSettings(prefs).Volume);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1600, 900, true)]
    [InlineData(200, 900, false)]
    [InlineData(1600, 99999, false)]
    public void A_remembered_window_size_counts_only_when_a_window_can_have_it(int width, int height, bool used)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(KeySave.WindowWidth, width);
        prefs.SetInt(KeySave.WindowHeight, height);

        // Each side is judged by itself: 200 is under the 320 passed in, and 99999 is too tall, so
        // either spoils the whole size and gives null.
        Assert.Equal(used ? (width, height) : null, new GameSettings(prefs).WindowSize(320, 180));
    }

    private static SettingsPanel OpenSettings(TrainingTestGame training)
    {
        var menu = training.Game.In(() => training.Game.Context.Scene.FindAll<PauseMenu>().Single());
        training.Game.In(() => { menu.Open(); menu.OpenSettings(); });
        training.Step();
        return menu.settings!;
    }

    private static void Press(TrainingTestGame training, Key key)
    {
        // Press and release go in together ahead of a single step, so the key is not left held for
        // later frames.
        training.Game.Push(InputEvent.Press(key), InputEvent.Release(key));
        training.Step();
    }
}
