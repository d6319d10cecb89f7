/*
 * Pins down the order in which the engine calls Awake, Start, Update and OnDestroy, and when
 * destruction and scene loads take effect. Small behaviours write each call to a list, and the
 * tests step a game and compare that list with the expected order. The shared log and the
 * singleton slots are ContextValues, so their content belongs to the game whose context is
 * entered; tests enter it before reading them. Other tests cover objects that survive a load,
 * duplicate singletons, two games side by side and templates instantiated inside and outside a
 * scene build.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Engine.Tweens;

namespace Barrage.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// The slot starts as null and is filled by Lines on first use, so code that reads Value
        /// directly needs a Recorder to have logged something, or a list to have been assigned.
        /// </summary>
        public static readonly ContextValue<List<string>> Log = new(null!);
        public string Label = "";

        private static List<string> Lines => Log.Value ??= new List<string>();

        protected override void Awake() => Lines.Add($"awake {Label}");
        protected override void Start() => Lines.Add($"start {Label}");
        protected override void Update() => Lines.Add($"update {Label}");
        protected override void OnDestroy() => Lines.Add($"destroy {Label}");
    }

    /// <summary>
    /// The first live instance takes the slot and survives scene loads; a later one destroys its
    /// own object and leaves the slot alone. An instance that is no longer alive does not block a
    /// new one.
    /// </summary>
    private sealed class Singleton : Behaviour
    {
        private static readonly ContextValue<Singleton?> instance = new();
        public static Singleton? Instance => instance.Value;

        protected override void Awake()
        {
            if (instance.Value is { IsAlive: true } && instance.Value != this)
            {
                Destroy(gameObject);
                return;
            }
            instance.Value = this;
            DontDestroyOnLoad(gameObject);
        }
    }

    private static void Add(string label, GameObject? parent = null)
    {
        var obj = new GameObject(label, parent);
        obj.AddComponent(new Recorder { Label = label });
    }

    [Fact]
    public void Every_creation_runs_before_any_start_up_and_start_ups_before_the_first_tick()
    {
        // Two objects are needed to show the phases: with one, "awake, start, update" would look
        // the same whether the engine went phase by phase or object by object.
        using var game = TestGames.WithScene(_ => { Add("a"); Add("b"); });
        game.Step(TestGames.Frame);

        using var _ = game.Context.Enter();
        Assert.Equal(new[] { "awake a", "awake b", "start a", "start b", "update a", "update b" }, Recorder.Log.Value);
    }

    [Fact]
    public void A_destroyed_object_still_ticks_in_its_frame_and_leaves_at_its_end()
    {
        GameObject? doomed = null;
        using var game = TestGames.WithScene(_ => { Add("keep"); Add("doomed"); });
        game.Step(TestGames.Frame);
        using (game.Context.Enter())
        {
            doomed = GameObject.Find("doomed")!;
            Recorder.Log.Value.Clear();
            // Destroy only marks the object: IsDestroyed stays false until the end of the next
            // step, so the doomed object gets one more update before its OnDestroy.
            GameObject.Destroy(doomed);
            Assert.False(doomed.IsDestroyed);
        }
        game.Step(TestGames.Frame);

        using var _ = game.Context.Enter();
        Assert.Equal(new[] { "update keep", "update doomed", "destroy doomed" }, Recorder.Log.Value);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(GameObject.Find("doomed"));
    }

    [Fact]
    public void Destruction_after_a_delay_waits_for_its_time()
    {
        using var game = TestGames.WithScene(_ => Add("later"));
        using (game.Context.Enter()) GameObject.Destroy(GameObject.Find("later"), 0.5f);
        // The object must still exist after 29 frames and be gone after 31. The check leaves open
        // which of the two frames in between removes it.
        game.Run(29);
        using (game.Context.Enter()) Assert.NotNull(GameObject.Find("later"));
        game.Run(2);
        using (game.Context.Enter()) Assert.Null(GameObject.Find("later"));
    }

    [Fact]
    public void A_scene_load_happens_after_the_frame_and_keeps_survivors()
    {
        using var game = new Game();
        game.Setup(c =>
        {
            c.Scenes.Register("One", _ =>
            {
                Add("first");
                new GameObject("service").AddComponent<Singleton>();
            });
            c.Scenes.Register("Two", _ =>
            {
                Add("second");
                var copy = new GameObject("service copy");
                copy.AddComponent<Singleton>();
                // Placed on the same object as the duplicate Singleton, this records what a
                // rejected copy goes through: its destroy call, but no start or update.
                copy.AddComponent(new Recorder { Label = "copy" });
            });
        });
        game.LoadFirstScene("One");
        game.Step(TestGames.Frame);

        using (game.Context.Enter())
        {
            var original = Singleton.Instance;
            // LoadScene only queues the request. The old scene stays active and its objects can
            // still be found until the step below has finished its frame.
            game.Context.Scenes.LoadScene("Two");
            Assert.Equal("One", game.Context.Scenes.ActiveSceneName);
            Assert.NotNull(GameObject.Find("first"));
            game.Step(TestGames.Frame);
            Assert.Equal("Two", game.Context.Scenes.ActiveSceneName);
            Assert.Null(GameObject.Find("first"));
            Assert.Contains("destroy first", Recorder.Log.Value);
            // The copy removes itself while the scene is made: it is gone before the scene's first frame.
            Assert.Null(GameObject.Find("service copy"));
            // A further frame gives the copy a chance to start or update, so the absence of those
            // entries means something.
            game.Step(TestGames.Frame);
            Assert.Same(original, Singleton.Instance);
            Assert.NotNull(GameObject.Find("service"));
            Assert.Contains("destroy copy", Recorder.Log.Value);
            Assert.DoesNotContain("start copy", Recorder.Log.Value);
            Assert.DoesNotContain("update copy", Recorder.Log.Value);
        }
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_instances_and_scenes()
    {
        using var a = new Game();
        using var b = new Game();
        // Both games use the same static slot in Singleton. A plain static would make the second
        // game's instance see the first and destroy itself.
        a.Setup(c => c.Scenes.Register("A", _ => new GameObject("in a").AddComponent<Singleton>()));
        b.Setup(c => c.Scenes.Register("B", _ => new GameObject("in b").AddComponent<Singleton>()));
        a.LoadFirstScene("A");
        b.LoadFirstScene("B");
        a.Step(TestGames.Frame);
        b.Step(TestGames.Frame);

        Singleton? fromA, fromB;
        // The same property gives a different object depending on which context is entered.
        using (a.Context.Enter()) fromA = Singleton.Instance;
        using (b.Context.Enter()) fromB = Singleton.Instance;
        Assert.NotNull(fromA);
        Assert.NotNull(fromB);
        Assert.NotSame(fromA, fromB);
        Assert.Equal("in a", fromA!.name);
        Assert.Equal("in b", fromB!.name);
        Assert.Equal("A", a.Context.Scenes.ActiveSceneName);
        Assert.Equal("B", b.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_instantiated_template_wakes_with_its_fields_set_and_starts_next_frame()
    {
        using var game = TestGames.WithScene(_ => { });
        using var _ = game.Context.Enter();
        // The factory runs on Instantiate, not here, and sets Label before it returns the object.
        var template = new Scenes.Template("Thing", () =>
        {
            var obj = new GameObject("thing");
            obj.AddComponent(new Recorder { Label = "made" });
            return obj;
        });
        var clone = GameObject.Instantiate(template, new System.Numerics.Vector3(3, 4, 0), default);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), clone.transform.position);
        // Awake has already run when Instantiate returns, and after the factory: the entry reads
        // "awake made", where a call made too early would have logged an empty label. Start waits
        // for the next step.
        Assert.Equal(new[] { "awake made" }, Recorder.Log.Value);
        game.Step(TestGames.Frame);
        Assert.Equal(new[] { "awake made", "start made", "update made" }, Recorder.Log.Value);
    }

    /// <summary>A shell that, in its first frame, asks for a timed call, destroys itself and asks for a scene load.</summary>
    private sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Kept on the instance rather than in a context slot, so the test can read it through its
        /// own reference after the object is destroyed and the scene replaced.
        /// </summary>
        public readonly List<string> Steps = new();

        protected override void Start()
        {
            Steps.Add("start");
            // Start runs after the frame's start hooks, so this one first fires in the following
            // frame. It is held by the context and outlives both the object and its scene.
            Context.FrameStartHooks.Add(() => Steps.Add("network"));
        }

        protected override void Update()
        {
            // The requests below are made once, however often Update runs.
            if (Steps.Contains("update")) return;
            Steps.Add("update");
            // A zero delay still goes through the tween phase: it fires later in this same frame,
            // after the ticks, not inside this call.
            Tween.Delay(0f, () => Steps.Add("tween"));
            Destroy(gameObject);
            Context.Scenes.LoadScene("Next");
        }

        protected override void OnTriggerEnter2D(Collider2D other) => Steps.Add("trigger " + other.tag);
        protected override void OnDestroy() => Steps.Add("destroy");
    }

    [Fact]
    public void A_frame_runs_start_ups_ticks_tweens_physics_destruction_then_the_scene_load_and_a_destroyed_object_still_gets_its_trigger()
    {
        FrameProbe probe = null!;
        using var game = new Game();
        game.Setup(c =>
        {
            c.Scenes.Register("First", _ =>
            {
                var ground = new GameObject("ground") { tag = "Map" };
                ground.AddComponent(new BoxCollider2D { size = new Vector2(20, 2) });
                var shell = new GameObject("shell");
                // If the box is centred on its object, its top is at y = 1, while the circle
                // reaches down to 1.2 - 0.5 = 0.7. They overlap from the outset, so the trigger
                // can fire in the first frame.
                shell.transform.position = new Vector3(0, 1.2f, 0);
                shell.AddComponent(new Rigidbody2D());
                shell.AddComponent(new CircleCollider2D { radius = 0.5f, isTrigger = true });
                probe = shell.AddComponent(new FrameProbe());
            });
            c.Scenes.Register("Next", _ => probe.Steps.Add("next scene built"));
        });
        game.LoadFirstScene("First");

        game.Step(TestGames.Frame);

        // "network" is missing because its hook was added after this frame had begun. The trigger
        // comes before "destroy", so an object marked during Update still takes part in that
        // frame's physics.
        Assert.Equal(new[] { "start", "update", "tween", "trigger Map", "destroy", "next scene built" }, probe.Steps);
        game.Step(TestGames.Frame);
        // The probe is gone by now, so the hook's entry is the last one.
        Assert.Equal("network", probe.Steps[^1]);
        Assert.Equal("Next", game.Context.Scenes.ActiveSceneName);
    }

    /// <summary>Builds a template in its creation call and only then registers itself, as a service might.</summary>
    private sealed class Builder : Behaviour
    {
        public static readonly ContextValue<Builder?> Instance = new();
        public static readonly Scenes.Template Part = new("Part", () =>
        {
            var obj = new GameObject("part");
            obj.AddComponent(new Recorder { Label = "part" });
            return obj;
        });

        protected override void Awake()
        {
            Recorder.Log.Value.Add("awake builder");
            // The part's Awake runs inside this call, between the two log entries, although the
            // scene's other objects are still waiting for theirs.
            Instantiate(Part);
            Recorder.Log.Value.Add("builder has its part");
            // Set last on purpose: if instantiating the part also woke the waiting objects,
            // NeedsBuilder would find the slot still null and log "builder missing".
            Instance.Value = this;
        }
    }

    private sealed class NeedsBuilder : Behaviour
    {
        protected override void Awake() => Recorder.Log.Value.Add(Builder.Instance.Value is null ? "builder missing" : "builder found");
    }

    [Fact]
    public void A_template_made_in_a_creation_call_wakes_before_it_returns_and_the_rest_of_the_scene_waits()
    {
        using var game = TestGames.WithScene(_ =>
        {
            // Builder and NeedsBuilder add to Log.Value directly and Builder does so before any
            // Recorder wakes, so the list has to exist first.
            Recorder.Log.Value = new List<string>();
            new GameObject("builder").AddComponent<Builder>();
            new GameObject("user").AddComponent<NeedsBuilder>();
        });

        using var _ = game.Context.Enter();
        // No step is taken: these entries come from creation calls made while the scene loads, in
        // the order the objects were added, with the part nested inside its builder.
        Assert.Equal(new[] { "awake builder", "awake part", "builder has its part", "builder found" }, Recorder.Log.Value);
    }
}
