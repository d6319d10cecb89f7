using Barrage.Engine.Audio;
using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Scenes;
using Barrage.Game.Services;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Room;

/// <summary>
/// The room scene without the battlefield: a sound player, a battle controller without a tank,
/// a bare control panel, and the real room screen and chat layouts on a canvas.
/// </summary>
internal static class RoomTestScene
{
    public const string Name = "RoomTest";
    public const string ClickClip = "test click";
    public const string EndClip = "test end";

    public static void Build(GameContext context)
    {
        var sound = new GameObject("SoundManager");
        var source = sound.AddComponent(new AudioSource());
        sound.AddComponent(new SoundManager { AudioControl = source, AudClick = Clip(ClickClip), AudEndGame = Clip(EndClip) });
        var canvas = UiKit.Canvas("Canvas");
        var controls = UiKit.Stretch(canvas, "PanelControl").gameObject;
        var battle = new GameObject("GameControl");
        battle.AddComponent(new NetworkView { viewID = PlayGameScene.GameControlViewId });
        battle.AddComponent<GameControl>();
        ChatLayout.Build(canvas);
        RoomScreenLayout.Build(canvas, controls);
    }

    /// <summary>The scene in a game of its own, with no room service, started and ready for its first frame.</summary>
    public static TestGame Offline()
    {
        var game = new TestGame("Menu");
        game.In(() =>
        {
            game.Context.Scenes.Register(Name, Build);
            game.Context.Scenes.LoadImmediately(Name);
        });
        game.Step();
        return game;
    }

    /// <summary>The sound player's clip names that this game asked to play.</summary>
    public static int Clicks(SilentAudio audio, GameContext context)
    {
        using var scope = context.Enter();
        string click = SoundManager.instance?.AudClick?.Name ?? ClickClip;
        return audio.Played.Count(name => name == click);
    }

    private static SoundClip Clip(string name) => new(name, new short[16], 22050);
}
