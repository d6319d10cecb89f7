using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Engine.UI;

namespace Barrage.Bench;

/// <summary>
/// 500 objects: ticking behaviours, resting and moving physics bodies, some of them inside a
/// trigger area (enter and stay calls every step), and UI widgets.
/// </summary>
public static class EngineScene
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        protected override void Update()
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(0, 0, e.Z + speed * Time.deltaTime);
        }
    }

    private sealed class Patrol : Behaviour
    {
        private float phase;
        protected override void Update()
        {
            phase += Time.deltaTime;
            transform.Translate(new Vector3(MathF.Sin(phase) * 2f * Time.deltaTime, 0, 0));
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

        for (int i = 0; i < 150; i++)
        {
            var body = new GameObject($"crate {i}");
            body.transform.position = new Vector3(-150 + i * 2f, 1 + (i % 3) * 1.2f, 0);
            body.AddComponent(new Rigidbody2D { freezeRotation = true });
            body.AddComponent(new BoxCollider2D { size = new Vector2(1, 1) });
            if (i % 5 == 0) body.AddComponent<Patrol>();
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
