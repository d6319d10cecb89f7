/*
 * Ties an object to the game that is current when it is constructed and keeps that game for its
 * whole life. Hierarchy lives in the transform, so activity and component searches walk transform
 * links and come back through each transform's gameObject. Destruction is handed to the scene of
 * the object's own game, while Find and construction depend on the current one.
 */
using System.Numerics;
using Barrage.Engine.Scenes;

namespace Barrage.Engine.Core;

/// <summary>
/// A scene object: name, tag, active flag, a transform with parent and children, and components.
/// Created objects join the current game's scene at once.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool isActiveSelf = true;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        // Throws when no game is current. It is set before the parenting below, because SetParent
        // reaches the scene through this property.
        Context = GameContext.Current;
        this.name = name;
        transform = new Transform(this);
        if (parent is null) Context.Scene.AddRoot(this);
        else transform.SetParent(parent.transform, worldPositionStays: false);
    }

    public GameContext Context { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    internal bool SurvivesSceneLoad { get; set; }
    internal string? SceneName { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => isActiveSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Starts at the object itself and climbs to the root; with an inactive root, a child
            // whose activeSelf is true still yields false.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value) => isActiveSelf = value;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        // Runs last, so the hook already finds the component attached and listed; Camera uses it
        // to claim an empty MainCamera.
        component.OnAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match) return match;
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, in the order the components were added.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T match) into.Add(match);
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        // Depth first: a match under the first child wins over one on the second child itself.
        // Inactive objects are searched too.
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object, so its own component wins over an ancestor's.
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Destroys the object at the end of this frame, or after a delay in seconds.</summary>
    public static void Destroy(GameObject? target, float delay = 0f)
    {
        // Null and already destroyed targets are ignored.
        if (target is null || target.IsDestroyed) return;
        target.Context.Scene.Destroy(target, delay);
    }

    public static GameObject Instantiate(Template template) =>
        TemplateRegistry.Instantiate(template, null, null);

    public static GameObject Instantiate(Template template, Vector3 position, Vector3 eulerAngles) =>
        TemplateRegistry.Instantiate(template, position, eulerAngles);

    public static GameObject? Find(string name) => GameContext.Current.Scene.Find(name);

    public override string ToString() => name;
}
