using Barrage.Engine.Physics;
using Barrage.Engine.Scenes;

namespace Barrage.Engine.Core;

/// <summary>
/// Base of the game's behaviours. Awake runs at creation (after the whole scene or template is
/// built), Start once before the first frame, Update every frame while the object is active.
/// </summary>
public abstract class Behaviour : Component
{
    public bool enabled { get; set; } = true;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    /// <summary>True while its object exists in the scene (not destroyed).</summary>
    public bool IsAlive => !gameObject.IsDestroyed;

    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallTriggerStay(Collider2D other) => OnTriggerStay2D(other);
    internal void CallTriggerExit(Collider2D other) => OnTriggerExit2D(other);

    internal override void OnAttached() => Context.Scene.RegisterBehaviour(this);

    public static void Destroy(GameObject? target, float delay = 0f) => GameObject.Destroy(target, delay);

    public static void DontDestroyOnLoad(GameObject target) => SceneManager.DontDestroyOnLoad(target);

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerAngles) =>
        GameObject.Instantiate(template, position, eulerAngles);

    public static GameObject Instantiate(Template template) => GameObject.Instantiate(template);
}
