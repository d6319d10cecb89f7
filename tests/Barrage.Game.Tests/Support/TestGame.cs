using Barrage.Engine.Audio;
using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.Platform;
using Barrage.Game.Platform;
using Barrage.Game.Scenes;

namespace Barrage.Game.Tests.Support;

/// <summary>
/// One headless game of the real content, opened at a chosen scene, with seeded random numbers,
/// its own preferences, log and silent audio. Frames have a chosen length. "Menu" is a bare stub
/// unless asked otherwise, so leaving a scene for the lobby needs no network. Disposing it closes the game.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestGame(string firstScene, int seed = 1, PreferenceStore? prefs = null, GameConfig? config = null, bool stubMenu = true)
    {
        Prefs = prefs ?? PreferenceStore.InMemory();
        var services = new GameServices { Random = new GameRandom(seed), Log = Log, Prefs = Prefs, Audio = Audio };
        Game = new Engine.Core.Game(services);
        Game.Setup(context =>
        {
            GameContent.Register(context, config ?? new GameConfig());
            if (stubMenu) context.Scenes.Register("Menu", _ => new GameObject("Menu"));
        });
        Game.LoadFirstScene(firstScene);
    }

    public Engine.Core.Game Game { get; }
    public GameContext Context => Game.Context;
    public MemoryLog Log { get; } = new();
    public SilentAudio Audio { get; } = new();
    public PreferenceStore Prefs { get; }

    /// <summary>The advert requests the desktop host has recorded, in order.</summary>
    public IReadOnlyList<string> AdvertCalls => In(() => (AdvertHost.Current as DesktopAdvertHost)?.Calls ?? (IReadOnlyList<string>)[]);

    public void Step(int frames = 1, float frameTime = Frame)
    {
        for (int i = 0; i < frames; i++) Game.Step(frameTime);
    }

    /// <summary>Steps frames of the given length until the game time has passed.</summary>
    public void RunFor(float seconds, float frameTime = Frame) => Step((int)MathF.Round(seconds / frameTime), frameTime);

    public T In<T>(Func<T> read)
    {
        using var scope = Context.Enter();
        return read();
    }

    public void In(Action act)
    {
        using var scope = Context.Enter();
        act();
    }

    public void Push(params InputEvent[] events)
    {
        foreach (var e in events) Context.Input.Push(e);
    }

    public void Dispose() => Game.Dispose();
}
