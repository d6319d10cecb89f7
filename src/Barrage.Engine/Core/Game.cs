namespace Barrage.Engine.Core;

/// <summary>
/// One running game and its frame loop. Each frame: start-of-frame hooks (network), input,
/// start-ups of new behaviours, ticks, tweens and timed sequences, physics steps with their
/// trigger calls, destruction, a pending scene load, then layout for drawing. Disposing the game
/// closes everything it owns (see <see cref="GameContext.Dispose"/>).
/// </summary>
public sealed class Game : IDisposable
{
    public Game(GameServices? services = null) => Context = new GameContext(services);

    public GameContext Context { get; }

    public bool IsDisposed => Context.IsDisposed;

    /// <summary>Registers scenes and templates (the game's content) with the current game.</summary>
    public Game Setup(Action<GameContext> register)
    {
        Context.ThrowIfDisposed();
        using var scope = Context.Enter();
        register(Context);
        return this;
    }

    public void LoadFirstScene(string name) => Context.Scenes.LoadImmediately(name);

    public void Step(float deltaTime)
    {
        Context.ThrowIfDisposed();
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime)) deltaTime = 0f;
        var c = Context;
        using var scope = c.Enter();
        c.Clock.Advance(deltaTime);
        for (int i = 0; i < c.FrameStartHooks.Count; i++) c.FrameStartHooks[i]();
        var events = c.Input.TakeQueued();
        if (events.Count > 0)
        {
            c.Layout.Apply();
            c.Events.Process(events);
        }
        c.Scene.RunStarts();
        c.Scene.RunUpdates();
        c.Tweens.Advance(c.Clock.DeltaTime);
        c.Physics.Advance(c.Clock.DeltaTime);
        c.Scene.FlushDestroyed();
        c.Scenes.ApplyPendingLoad();
        c.Layout.Apply();
    }

    /// <summary>Steps several frames of the same length (tests and tools).</summary>
    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = 1f / 60f)
    {
        Context.ThrowIfDisposed();
        for (int i = 0; i < maxFrames; i++)
        {
            using (Context.Enter())
                if (condition()) return true;
            Step(deltaTime);
        }
        using (Context.Enter()) return condition();
    }

    public void Dispose() => Context.Dispose();
}
