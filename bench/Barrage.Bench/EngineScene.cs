using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Engine.UI;

namespace Barrage.Bench;

/// <summary>
/// 500 objects: ticking behaviours, physics bodies that keep moving as tanks and shells do in a
/// battle (some inside a trigger area, with enter and stay calls every step), and UI widgets.
/// Nothing is drawn: a frame here is game logic, physics and UI layout only.
/// </summary>
public static class EngineScene
{
    public const string Description =
        "engine-500: 200 ticking behaviours, 150 physics bodies kept moving (30 driving, 120 hopping; " +
        "some in a trigger area), 150 UI widgets. Headless: nothing is drawn, a frame is game logic, physics and UI layout only.";

    private const int BodyCount = 150;

    private sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        protected override void Update()
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(0, 0, e.Z + speed * Time.deltaTime);
        }
    }

    /// <summary>Drives to and fro by moving its object, as a tank does; every move wakes its body.</summary>
    private sealed class Patrol : Behaviour
    {
        private float phase;
        protected override void Update()
        {
            phase += Time.deltaTime;
            transform.Translate(new Vector3(MathF.Sin(phase) * 2f * Time.deltaTime, 0, 0));
        }
    }

    /// <summary>
    /// Launches its body up and to one side at intervals, left and right in turn, as shells are
    /// launched. A flight lasts about 1.2 s and the next push comes before the body has rested
    /// long enough to fall asleep, so the physics has moving bodies on every measured frame.
    /// </summary>
    private sealed class Hopper : Behaviour
    {
        private const float Interval = 1.3f;
        private const float Up = 6f;
        private const float Side = 1.5f;
        public float timer;
        private float side = Side;
        private Rigidbody2D? body;

        protected override void Start() => body = GetComponent<Rigidbody2D>();

        protected override void Update()
        {
            timer -= Time.deltaTime;
            if (timer > 0f || body is null) return;
            timer += Interval;
            body.velocity = new Vector2(side, Up);
            side = -side;
        }
    }

    private sealed class Wader : Behaviour
    {
        public int contacts;
        protected override void OnTriggerEnter2D(Collider2D other) => contacts += other.gameObject.CompareTag("water") ? 1 : 0;
        protected override void OnTriggerStay2D(Collider2D other) => contacts += other.gameObject.CompareTag("water") ? 1 : 0;
    }

    public static Engine.Core.Game Create()
    {
        var game = new Engine.Core.Game(new GameServices { Random = new GameRandom(1) });
        game.Setup(c => c.Scenes.Register("Bench", _ => Build()));
        game.LoadFirstScene("Bench");
        return game;
    }

    /// <summary>
    /// Steps one more second and counts the dynamic bodies that moved during it. A body the
    /// physics has put to sleep stays where it is; a body a behaviour drives or launches moves.
    /// </summary>
    public static (int Moving, int Total) MovingBodies(Engine.Core.Game game, int frames = 60)
    {
        var bodies = new List<(Transform transform, Vector3 start)>();
        using (game.Context.Enter())
            foreach (var root in game.Context.Scene.Roots)
                if (root.GetComponent<Rigidbody2D>() is { bodyType: RigidbodyType2D.Dynamic })
                    bodies.Add((root.transform, root.transform.position));
        int moving = 0;
        var moved = new bool[bodies.Count];
        for (int f = 0; f < frames; f++)
        {
            game.Step(1f / 60f);
            using var scope = game.Context.Enter();
            for (int i = 0; i < bodies.Count; i++)
            {
                if (moved[i] || bodies[i].transform.position == bodies[i].start) continue;
                moved[i] = true;
                moving++;
            }
        }
        return (moving, bodies.Count);
    }

    private static void Build()
    {
        var ground = new GameObject("ground") { tag = "Map" };
        ground.transform.position = new Vector3(0, -5, 0);
        ground.AddComponent(new BoxCollider2D { size = new Vector2(400, 10) });
        var water = new GameObject("water") { tag = "water" };
        water.transform.position = new Vector3(-100, 2, 0);
        water.AddComponent(new BoxCollider2D { size = new Vector2(100, 4), isTrigger = true });

        for (int i = 0; i < 200; i++)
        {
            var obj = new GameObject($"spinner {i}");
            obj.transform.position = new Vector3(i % 40, i / 40 + 20, 0);
            obj.AddComponent(new Spinner { speed = 30 + i });
        }

        for (int i = 0; i < BodyCount; i++)
        {
            var body = new GameObject($"crate {i}");
            body.transform.position = new Vector3(-150 + i * 2f, 1 + (i % 3) * 1.2f, 0);
            body.AddComponent(new Rigidbody2D { freezeRotation = true });
            body.AddComponent(new BoxCollider2D { size = new Vector2(1, 1) });
            if (i % 5 == 0) body.AddComponent<Patrol>();
            // Staggered first pushes, so the bodies land on different frames as in an exchange of fire.
            else body.AddComponent(new Hopper { timer = i % 13 * 0.1f });
            if (i % 5 == 1) body.AddComponent<Wader>();
        }

        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var list = new GameObject("list", canvas);
        list.AddComponent(new RectTransform { sizeDelta = new Vector2(300, 600) });
        list.AddComponent(new VerticalLayoutGroup { fitContentHeight = true });
        for (int i = 0; i < 149; i++)
        {
            var row = new GameObject($"row {i}", i < 60 ? list : canvas);
            row.AddComponent(new RectTransform { sizeDelta = new Vector2(200, 24), anchoredPosition = new Vector2(i, i) });
            row.AddComponent(new Image());
            if (i % 3 == 0) row.AddComponent(new Text { text = $"Row {i}" });
            if (i % 3 == 1) row.AddComponent(new Button());
        }
    }
}
