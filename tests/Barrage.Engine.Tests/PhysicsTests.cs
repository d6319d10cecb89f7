/*
 * Runs small headless scenes to check trigger events, tag comparison and gravity. Each test builds
 * its objects in the scene callback and keeps a component in a captured local, then advances the
 * game by frames and reads positions or the events that TriggerLog gathered. The local is null
 * until the callback has run, so it is used only after WithScene returns.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;

namespace Barrage.Engine.Tests;

public class PhysicsTests
{
    private sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// Kept in arrival order, so a test can ask which event came first as well as count them.
        /// </summary>
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.tag);
        protected override void OnTriggerStay2D(Collider2D other) => Events.Add("stay " + other.tag);
    }

    [Fact]
    public void A_trigger_reports_enter_once_and_stay_while_inside_with_the_exact_tag()
    {
        TriggerLog log = null!;
        using var game = TestGames.WithScene(_ =>
        {
            var water = new GameObject("water") { tag = "water" };
            water.transform.position = new Vector3(0, 0, 0);
            water.AddComponent(new BoxCollider2D { size = new Vector2(20, 4), isTrigger = true });

            var tank = new GameObject("tank") { tag = "Tank" };
            // The tank's underside starts at y = 5 and the water's surface is at y = 2, so it must
            // fall 3 units before first contact.
            tank.transform.position = new Vector3(0, 6, 0);
            tank.AddComponent(new Rigidbody2D());
            tank.AddComponent(new BoxCollider2D { size = new Vector2(2, 2) });
            log = tank.AddComponent(new TriggerLog());
        });

        game.Run(120);
        Assert.Equal(1, log.Events.Count(e => e == "enter water"));
        Assert.Contains("stay water", log.Events);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("enter", StringComparison.Ordinal) && e != "enter water");
        // A solid box would stop the tank with its centre near y = 3. Being below the water's
        // bottom edge at -2 shows that the trigger gives no support.
        Assert.True(log.transform.position.Y < -2f, $"the trigger held the tank up at {log.transform.position.Y}");
    }

    [Fact]
    public void A_shell_made_inside_a_tank_reports_it_in_its_first_frame_and_is_not_pushed_out()
    {
        TriggerLog log = null!;
        using var game = TestGames.WithScene(_ =>
        {
            var tank = new GameObject("tank") { tag = "Tank" };
            tank.AddComponent(new BoxCollider2D { size = new Vector2(4, 2) });
            var shell = new GameObject("shell");
            shell.transform.position = new Vector3(0.5f, 0, 0);
            // With gravity off nothing else moves the shell, so the exact position check below
            // catches even a tiny push out of the tank.
            shell.AddComponent(new Rigidbody2D { gravityScale = 0f });
            shell.AddComponent(new CircleCollider2D { radius = 0.3f, isTrigger = true });
            log = shell.AddComponent(new TriggerLog());
        });

        game.Step(TestGames.Frame);

        Assert.Equal("enter Tank", log.Events[0]);
        Assert.Equal(new Vector3(0.5f, 0, 0), log.transform.position);
    }

    [Fact]
    public void Tags_compare_exactly()
    {
        using var game = TestGames.WithScene(_ => new GameObject("g") { tag = "Map" });
        using var _ = game.Context.Enter();
        var obj = GameObject.Find("g")!;
        Assert.True(obj.CompareTag("Map"));
        Assert.False(obj.CompareTag("map"));
        Assert.False(obj.CompareTag("MAP"));
    }

    [Fact]
    public void A_body_with_gravity_scale_ten_follows_the_dot_path()
    {
        Rigidbody2D shell = null!;
        var start = new Vector2(0, 50);
        var velocity = new Vector2(60, 80);
        using var game = TestGames.WithScene(_ =>
        {
            var obj = new GameObject("shell");
            obj.transform.position = new Vector3(start, 0);
            shell = obj.AddComponent(new Rigidbody2D { gravityScale = 10f });
            obj.AddComponent(new CircleCollider2D { radius = 0.3f, isTrigger = true });
        });
        using (game.Context.Enter()) shell.velocity = velocity;

        const int frames = 60;
        game.Run(frames, 1f / 60f);
        float t = frames / 60f;
        var g = new Vector2(0, -9.81f);
        // The factor 5 is half the gravity scale of 10, so at t = 1 the body should be at (60,
        // 80.95). Plain Euler integration with one step a frame would miss by about 98.1 / 120 =
        // 0.82, which the 0.6 tolerance rejects.
        var predicted = start + velocity * t + 5f * g * t * t;
        var actual = new Vector2(shell.transform.position.X, shell.transform.position.Y);
        Assert.True(Vector2.Distance(predicted, actual) < 0.6f, $"predicted {predicted}, flew to {actual}");
    }
}
