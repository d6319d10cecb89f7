using Barrage.Engine.Audio;
using Barrage.Engine.Core;
using Barrage.Game.Art;
using Barrage.Game.Audio;
using Barrage.Game.Controls;
using Barrage.Game.DevTools;
using Barrage.Game.Services;

namespace Barrage.Game.Scenes;

/// <summary>
/// The services that live across scenes, as every scene places them: the first scene's copies
/// stay for the whole run, and the copies of later scenes remove themselves. Every scene gets its
/// own pause menu (Escape) and gamepad aim. A run started to record the screen also gets a switched-on
/// screenshot recorder in every scene.
/// </summary>
public static class SharedServices
{
    /// <summary>The bridge's object name, which the advert host sends its messages to.</summary>
    public const string AdBridgeName = "AndroidAdBridge";

    public static void Place()
    {
        var sound = new GameObject("SoundManager");
        var source = sound.AddComponent(new AudioSource());
        sound.AddComponent(new SoundManager
        {
            AudioControl = source,
            AudClick = SoundLibrary.Click,
            AudEndGame = SoundLibrary.EndGame,
            AudShoot = SoundLibrary.Shot,
            AudHit = SoundLibrary.Hit,
        });

        new GameObject(AdBridgeName).AddComponent<AndroidAdBridge>();

        var flags = new GameObject("ListSpriteFlag");
        flags.AddComponent(new ListSpriteFlag { ListSprite = [.. FlagArt.All] });

        PauseMenuLayout.Build(GameContext.Current.Scenes.ActiveSceneName);
        new GameObject("GamepadAim").AddComponent<GamepadAim>();

        if (GameContent.Config.RecordFolder is { } folder)
            new GameObject("ScreenshotRecorder").AddComponent(new ScreenshotRecorder { folder = folder, snap = true });
    }
}
