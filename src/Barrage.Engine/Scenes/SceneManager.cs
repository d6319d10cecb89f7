using Barrage.Engine.Core;

namespace Barrage.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder. A load takes effect after the current frame:
/// objects that do not survive leave, the new scene is built, every behaviour of it is created,
/// and start-ups run before its first frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameContext context;
    private readonly Dictionary<string, Action<GameContext>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneManager(GameContext context) => this.context = context;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>A load was asked for; it happens after the current frame.</summary>
    public event Action<string>? LoadRequested;

    /// <summary>A scene was built and its behaviours created; their start-ups come with the next frame.</summary>
    public event Action<string>? SceneLoaded;

    public bool HasPendingLoad => pendingLoad is not null;
    public int LoadCount { get; private set; }

    public void Register(string name, Action<GameContext> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene; it loads after the current frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            context.Services.Log.Write($"Scene \"{name}\" is not registered; load ignored.");
            return;
        }
        pendingLoad = name;
        LoadRequested?.Invoke(name);
    }

    public static void DontDestroyOnLoad(GameObject target)
    {
        var root = target.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.SurvivesSceneLoad = true;
    }

    /// <summary>Loads a scene now; used for the first scene and at the end of a frame.</summary>
    public void LoadImmediately(string name)
    {
        context.ThrowIfDisposed();
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene \"{name}\" is not registered.", nameof(name));
        using var scope = context.Enter();
        pendingLoad = null;
        context.Scene.ClearForSceneLoad();
        context.Tweens.KillDetached();
        ActiveSceneName = name;
        LoadCount++;
        context.Scene.BeginDeferAwake();
        try { build(context); }
        finally { context.Scene.EndDeferAwake(); }
        // The load stands between two frames: what its creation calls destroyed (a second copy of
        // a surviving service) leaves now, so it never starts or ticks beside the original.
        context.Scene.FlushDestroyed();
        SceneLoaded?.Invoke(name);
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is { } name) LoadImmediately(name);
    }
}

/// <summary>The current game's scene loading.</summary>
public static class Scenes
{
    public static void LoadScene(string name) => GameContext.Current.Scenes.LoadScene(name);
    public static string ActiveSceneName => GameContext.Current.Scenes.ActiveSceneName;
}
