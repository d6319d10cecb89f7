using System.Runtime.ExceptionServices;
using Barrage.Engine.Input;
using Barrage.Engine.Physics;
using Barrage.Engine.Scenes;
using Barrage.Engine.Tweens;
using Barrage.Engine.UI;

namespace Barrage.Engine.Core;

/// <summary>
/// Everything one running game owns: its scene, clock, physics, UI, tweens, preferences and the
/// values the game treats as process-wide. The engine makes a context current while it steps that
/// game, so two or three whole games can run side by side in one process.
/// </summary>
public sealed class GameContext : IDisposable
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
        Physics = new PhysicsWorld();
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

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends the game. Every object leaves the scene, survivors of scene loads too, and each
    /// behaviour that woke gets its OnDestroy while the game's values are still open; then
    /// sequences and frame hooks stop, every value kept as static that is disposable (a network
    /// connection) is disposed and its slot emptied, and the physics world is cleared. The
    /// services the host lent (log, preferences, device, audio) stay the host's to close. A
    /// failing step does not stop the others; its error comes out at the end. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var failures = new List<Exception>();
        using (Enter())
        {
            Scene.DestroyAll(failures);
            Tweens.Clear();
            FrameStartHooks.Clear();
            DisposeValues(failures);
            Physics.Clear();
        }
        if (failures.Count == 1) ExceptionDispatchInfo.Throw(failures[0]);
        if (failures.Count > 1) throw new AggregateException("Several parts of the game failed while it closed.", failures);
    }

    /// <summary>Throws when the game was disposed: a closed game steps, builds and loads nothing more.</summary>
    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(Game), "This game was disposed; it cannot step, load scenes or be set up any more.");
    }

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

    // One value may sit in two slots; it is disposed once. The slot is emptied first, so code
    // running in a Dispose reads the value's default, not the half-closed value.
    private void DisposeValues(List<Exception> failures)
    {
        var disposed = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < statics.Length; i++)
        {
            if (statics[i] is not IContextSlot { Content: IDisposable value }) continue;
            statics[i] = null;
            if (!disposed.Add(value)) continue;
            try { value.Dispose(); }
            catch (Exception error) { failures.Add(error); }
        }
    }

    public readonly struct ContextScope : IDisposable
    {
        private readonly GameContext? previous;
        internal ContextScope(GameContext? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }
}
