/*
 * Checks that the sound player, the advert bridge and the flag list of a training game outlive
 * scene reloads, and how advert requests behave with and without a host. Each test opens its own
 * headless game and enters it with In before it touches the static instances or
 * AdvertHost.Current. Results are then read from the scene, the log and the calls the desktop host
 * recorded.
 */
using Barrage.Game.Art;
using Barrage.Game.Platform;
using Barrage.Game.Scenes;
using Barrage.Game.Services;

namespace Barrage.Game.Tests.Training;

public class SharedServicesTests
{
    [Fact]
    public void Reloading_the_scene_keeps_exactly_the_first_sound_player_advert_bridge_and_flag_list()
    {
        using var training = new TrainingTestGame();
        var first = Services(training);
        Assert.Equal(FlagArt.All.Count, first.flags.ListSprite.Count);

        for (int load = 0; load < 2; load++)
        {
            training.Game.In(training.Screen.PlayAgain);
            training.Step(2);
        }

        var ctx = training.Game.Context;
        Assert.Single(ctx.Scene.FindAll<SoundManager>());
        Assert.Single(ctx.Scene.FindAll<AndroidAdBridge>());
        Assert.Single(ctx.Scene.FindAll<ListSpriteFlag>());
        // Tuples compare member by member, so this holds only when each of the three services
        // equals the one found before the two reloads.
        Assert.Equal(first, Services(training));
        Assert.Single(training.Game.Log.Lines, "jni init finish");
    }

    [Fact]
    public void Without_an_advert_host_the_bridge_says_so_once_and_requests_do_nothing_while_the_game_goes_on()
    {
        using var training = new TrainingTestGame(config: new GameConfig { NoAdvertHost = true });
        training.Game.In(() =>
        {
            training.Screen.ChangeScore(3);
            training.Screen.EndGame();
            training.Screen.PlayAgain();
        });
        training.Step(2);

        Assert.Single(training.Game.Log.Lines, "get static object fail***");
        Assert.Empty(training.Game.AdvertCalls);
        Assert.Equal(3, training.Game.Prefs.GetInt("HighScore"));
        // AdvertCalls also gives an empty list when no desktop host is current, so the log is
        // searched for a request as well.
        Assert.DoesNotContain(training.Game.Log.Lines, l => l.StartsWith("Advert request"));
    }

    [Fact]
    public void The_hosts_video_callback_runs_only_the_latest_callback()
    {
        using var training = new TrainingTestGame();
        var ran = new List<string>();
        training.Game.In(() =>
        {
            AndroidAdBridge.Instance!.ShowVideoAd(() => ran.Add("first"));
            AndroidAdBridge.Instance.ShowVideoAd(() => ran.Add("second"));
        });
        var host = training.Game.In(() => (DesktopAdvertHost)AdvertHost.Current!);
        host.SendMessage(SharedServices.AdBridgeName, AndroidAdBridge.VideoCallbackMessage);
        // A message to another object name must not reach the bridge; a second run would show in
        // the list below.
        host.SendMessage("Nobody", AndroidAdBridge.VideoCallbackMessage);

        Assert.Equal(["second"], ran);
        Assert.Equal(["VideoAd", "VideoAd"], host.Calls);
    }

    private static (SoundManager sound, AndroidAdBridge bridge, ListSpriteFlag flags) Services(TrainingTestGame training) =>
        training.Game.In(() => (SoundManager.instance!, AndroidAdBridge.Instance!, ListSpriteFlag.instance!));
}
