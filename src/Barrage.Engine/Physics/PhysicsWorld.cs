using Barrage.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Barrage.Engine.Physics;

/// <summary>
/// The game's 2D physics on a fixed step. Bodies follow their objects when code moves them, and
/// objects follow their dynamic bodies after each step. Trigger contacts are gathered while the
/// world is locked and delivered right after each step, before the next one runs.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 120f;
    private const int MaxStepsPerFrame = 8;

    private readonly World world;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Collider2D> unbuilt = new();
    private readonly Dictionary<(Collider2D, Collider2D), int> touching = new();
    private readonly List<(Collider2D, Collider2D)> entered = new();
    private readonly List<(Collider2D, Collider2D)> exited = new();
    private readonly List<(Collider2D, Collider2D)> stayBuffer = new();
    private readonly List<Behaviour> receivers = new();
    private float accumulator;

    static PhysicsWorld()
    {
        // Continuous collision builds new shape proxies for every resting contact on every step,
        // which costs garbage each frame. Nothing here needs it: tanks drive slowly, shells are
        // triggers (which never sweep) and the ground is thick. Bodies move at most 2 units a
        // step, 240 units a second at this step, well above a shell's speed.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld()
    {
        world = new World(new AVector2(0f, -9.81f));
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        world.ContactManager.PreSolve = OnPreSolve;
    }

    public Vector2 Gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVector2(value.X, value.Y);
    }

    public int BodyCount => world.BodyList.Count;

    internal World World => world;

    internal void Register(Rigidbody2D body) => bodies.Add(body);

    internal void Unregister(Rigidbody2D body) => bodies.Remove(body);

    internal void Register(Collider2D collider)
    {
        colliders.Add(collider);
        unbuilt.Add(collider);
    }

    internal void Unregister(Collider2D collider)
    {
        colliders.Remove(collider);
        unbuilt.Remove(collider);
        collider.DestroyFixture();
    }

    /// <summary>The game closes: every body and contact goes, whatever object still held one.</summary>
    internal void Clear()
    {
        world.Clear();
        bodies.Clear();
        colliders.Clear();
        unbuilt.Clear();
        touching.Clear();
        entered.Clear();
        exited.Clear();
        accumulator = 0f;
    }

    /// <summary>Runs as many fixed steps as the frame time holds.</summary>
    internal void Advance(float deltaTime)
    {
        accumulator += deltaTime;
        int steps = 0;
        while (accumulator >= FixedStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            accumulator -= FixedStep;
            steps++;
            StepOnce();
        }
        if (steps == MaxStepsPerFrame) accumulator = 0f;
    }

    /// <summary>One fixed step: objects to bodies, simulate, trigger calls, bodies to objects.</summary>
    public void StepOnce()
    {
        BuildPending();
        foreach (var b in bodies) b.PushToBody();
        foreach (var c in colliders) c.PushStaticBody();
        foreach (var b in bodies) b.ApplyGravityScale(world.Gravity);
        world.Step(FixedStep);
        foreach (var b in bodies) b.PullFromBody();
        DeliverContacts();
    }

    private void BuildPending()
    {
        if (unbuilt.Count == 0) return;
        foreach (var c in unbuilt) c.BuildFixture(world);
        unbuilt.Clear();
    }

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA.Tag as Collider2D;
        var b = contact.FixtureB.Tag as Collider2D;
        if (a is null || b is null || !(a.isTrigger || b.isTrigger)) return true;
        var key = Key(a, b);
        touching.TryGetValue(key, out int count);
        touching[key] = count + 1;
        if (count == 0) entered.Add(key);
        return true;
    }

    /// <summary>A contact with a trigger is reported but never pushes: it is switched off on every step before solving.</summary>
    private static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { isTrigger: true } || contact.FixtureB.Tag is Collider2D { isTrigger: true })
            contact.Enabled = false;
    }

    private void OnEndContact(Contact contact)
    {
        var a = contact.FixtureA?.Tag as Collider2D;
        var b = contact.FixtureB?.Tag as Collider2D;
        if (a is null || b is null) return;
        var key = Key(a, b);
        if (!touching.TryGetValue(key, out int count)) return;
        if (count > 1) touching[key] = count - 1;
        else
        {
            touching.Remove(key);
            exited.Add(key);
            entered.Remove(key);
        }
    }

    // One pair of colliders is one contact, however many chain edges report it.
    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? (a, b) : (b, a);

    private void DeliverContacts()
    {
        stayBuffer.Clear();
        foreach (var pair in touching.Keys)
            if (!entered.Contains(pair)) stayBuffer.Add(pair);

        for (int i = 0; i < entered.Count; i++) Deliver(entered[i], TriggerKind.Enter);
        entered.Clear();
        foreach (var pair in stayBuffer) Deliver(pair, TriggerKind.Stay);
        for (int i = 0; i < exited.Count; i++) Deliver(exited[i], TriggerKind.Exit);
        exited.Clear();
    }

    private void Deliver((Collider2D a, Collider2D b) pair, TriggerKind kind)
    {
        var (a, b) = pair;
        if (a.gameObject.IsDestroyed || b.gameObject.IsDestroyed) return;
        SendTo(a, b, kind);
        SendTo(b, a, kind);
    }

    private void SendTo(Collider2D self, Collider2D other, TriggerKind kind)
    {
        receivers.Clear();
        self.gameObject.GetComponents(receivers);
        var bodyObject = self.attachedRigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != self.gameObject) bodyObject.GetComponents(receivers);
        foreach (var r in receivers)
        {
            switch (kind)
            {
                case TriggerKind.Enter: r.CallTriggerEnter(other); break;
                case TriggerKind.Stay: r.CallTriggerStay(other); break;
                default: r.CallTriggerExit(other); break;
            }
        }
    }

    internal void ForgetContactsOf(Collider2D collider)
    {
        var stale = new List<(Collider2D, Collider2D)>();
        foreach (var key in touching.Keys)
            if (key.Item1 == collider || key.Item2 == collider) stale.Add(key);
        foreach (var key in stale) touching.Remove(key);
        entered.RemoveAll(k => k.Item1 == collider || k.Item2 == collider);
        exited.RemoveAll(k => k.Item1 == collider || k.Item2 == collider);
    }

    private enum TriggerKind { Enter, Stay, Exit }
}

/// <summary>The current game's physics settings.</summary>
public static class Physics2D
{
    public static Vector2 gravity
    {
        get => GameContext.Current.Physics.Gravity;
        set => GameContext.Current.Physics.Gravity = value;
    }
}
