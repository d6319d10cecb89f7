using Barrage.Engine.Audio;
using Barrage.Engine.Input;
using Barrage.Engine.Physics;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.Tweens;
using Barrage.Engine.UI;

namespace Barrage.Engine.Core;

/// <summary>
/// Everything one running game owns: its scene, clock, physics, UI, tweens, preferences and the
/// values the game treats as process-wide. The engine makes a context current while it steps that
/// game, so two or three whole games can run side by side in one process.
/// </summary>
public sealed class GameContext
{
    [ThreadStatic] private static GameContext? current;

    private object?[] statics = new object?[16];

    public GameContext(GameServices? services = null)
    {
        Services = services ?? new GameServices();
        Clock = new FrameClock();
        Scene = new SceneGraph(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner();
        Input = new InputState();
        Events = new EventSystem(this);
        Layout = new LayoutSystem();
        Screen = new ScreenInfo();
    }

    /// <summary>The game being stepped on this thread. Throws when no game is current.</summary>
    public static GameContext Current =>
        current ?? throw new InvalidOperationException("No game is current on this thread.");

    /// <summary>The game being stepped on this thread, or null.</summary>
    public static GameContext? CurrentOrNull => current;

    public GameServices Services { get; }
    public FrameClock Clock { get; }
    public SceneGraph Scene { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public EventSystem Events { get; }
    public LayoutSystem Layout { get; }
    public ScreenInfo Screen { get; }

    /// <summary>Hooks run at the start of every frame, before input (the network poll lives here).</summary>
    public List<Action> FrameStartHooks { get; } = new();

    /// <summary>Makes this game current on this thread until the returned scope is disposed.</summary>
    public ContextScope Enter()
    {
        var previous = current;
        current = this;
        return new ContextScope(previous);
    }

    internal ref object? StaticSlot(int index)
    {
        if (index >= statics.Length) Array.Resize(ref statics, Math.Max(index + 1, statics.Length * 2));
        return ref statics[index];
    }

    public readonly struct ContextScope : IDisposable
    {
        private readonly GameContext? previous;
        internal ContextScope(GameContext? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }
}
