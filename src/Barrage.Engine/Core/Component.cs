namespace Barrage.Engine.Core;

/// <summary>A part of a scene object. Added with <see cref="GameObject.AddComponent{T}()"/>.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => gameObject.transform;
    public bool IsAttached => owner is not null;
    public GameContext Context => gameObject.Context;

    public string tag => gameObject.tag;
    public string name => gameObject.name;

    internal void Attach(GameObject target) => owner = target;

    /// <summary>Called once when the component joins its scene object.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when its object leaves the scene.</summary>
    internal virtual void OnDetached() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
