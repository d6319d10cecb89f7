/*
 * Checks what closing a game does to its scene objects, physics bodies, tweens, frame hooks and
 * per-game static values. Running builds a game that holds at least one of each, steps it one
 * frame and empties the log, so a test sees just what closing adds. The Closer behaviours write to
 * that log from OnDestroy and look at the connection as they do, which ties the destroy order to
 * the moment the connection closes. The slots are static and shared by the tests, but their
 * contents belong to a game's context.
 */
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Engine.Tweens;

namespace Barrage.Engine.Tests;

public class DisposalTests
{
    /// <summary>Something a game keeps as static and must close, such as a network connection.</summary>
    private sealed class Connection : IDisposable
    {
        public int Disposals;
        public void Dispose() => Disposals++;
    }

    /// <summary>
    /// Running puts one Connection in both slots, so a Disposals count of 1 shows that closing goes
    /// by object and not by slot.
    /// </summary>
    private static readonly ContextValue<Connection?> connection = new();
    private static readonly ContextValue<Connection?> sameConnectionAgain = new();
    private static readonly ContextValue<int> score = new();

    /// <summary>Notes its destroy call and whether the connection was still open then.</summary>
    private sealed class Closer : Behaviour
    {
        public List<string> Log = null!;
        public string Label = "";
        public bool Throws;

        protected override void OnDestroy()
        {
            // An empty slot makes the comparison null == 0, which is false, so it is logged as
            // "closed" just like a connection with Disposals at 1.
            Log.Add($"destroy {Label}, connection {(connection.Value?.Disposals == 0 ? "open" : "closed")}");
            // Thrown after the log line is written, so a broken closer still shows up in the log.
            if (Throws) throw new InvalidOperationException($"{Label} broke while closing");
        }
    }

    /// <summary>Leaves a copy of itself behind whenever it is destroyed.</summary>
    private sealed class Regrows : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnDestroy()
        {
            Log.Add("regrow");
            // The new object carries the same behaviour, so destroying it makes yet another.
            // Passing the log on lets one list count the whole chain.
            new GameObject("regrown").AddComponent(new Regrows { Log = Log });
        }
    }

    private static GameObject Add(List<string> log, string label, GameObject? parent = null, bool throws = false)
    {
        var obj = new GameObject(label, parent);
        obj.AddComponent(new Closer { Log = log, Label = label, Throws = throws });
        return obj;
    }

    /// <summary>A game with a scene object, its child, a survivor of scene loads, a body, a tween, a frame hook and a connection.</summary>
    private static (Game game, List<string> log, Connection open) Running(bool brokenCloser = false)
    {
        var log = new List<string>();
        var open = new Connection();
        var game = TestGames.WithScene(c =>
        {
            connection.Value = open;
            sameConnectionAgain.Value = open;
            score.Value = 12;
            var tank = Add(log, "tank", throws: brokenCloser);
            Add(log, "cannon", tank);
            tank.AddComponent(new Rigidbody2D());
            tank.AddComponent(new CircleCollider2D { radius = 1f });
            // Marked to survive scene loads, so it stands for objects that a plain scene unload
            // would leave behind.
            Behaviour.DontDestroyOnLoad(Add(log, "service"));
            // Five seconds is far longer than the single step below, so the tween is still pending
            // when a test disposes the game.
            Tween.Delay(5f, () => log.Add("tween"));
            c.FrameStartHooks.Add(() => log.Add("hook"));
        });
        game.Step(TestGames.Frame);
        // Drops what the setup frame logged, such as the hook's entry. Without this the exact
        // comparisons in the tests would fail.
        log.Clear();
        return (game, log, open);
    }

    [Fact]
    public void Disposing_a_game_destroys_every_object_survivors_included_while_its_connection_is_open_then_closes_the_connection_once()
    {
        var (game, log, open) = Running();

        game.Dispose();

        Assert.True(game.IsDisposed);
        // Order matters here: the child goes before its parent and the survivor last. Exact
        // equality also proves that closing neither ran the hook nor completed the tween.
        Assert.Equal(new[] { "destroy cannon, connection open", "destroy tank, connection open", "destroy service, connection open" }, log);
        // The same connection in two slots is closed once.
        Assert.Equal(1, open.Disposals);
        var c = game.Context;
        Assert.Empty(c.Scene.Roots);
        Assert.Equal(0, c.Scene.BehaviourCount);
        Assert.Equal(0, c.Physics.BodyCount);
        Assert.Equal(0, c.Tweens.Count);
        Assert.Empty(c.FrameStartHooks);
        // A closed value is not handed out any more; plain values stay readable.
        Assert.Null(connection.Get(c));
        Assert.Null(sameConnectionAgain.Get(c));
        Assert.Equal(12, score.Get(c));
    }

    [Fact]
    public void Disposing_a_game_twice_is_harmless()
    {
        var (game, log, open) = Running();
        game.Dispose();
        log.Clear();

        game.Dispose();
        // Closing the context directly is a second way in, and it too must leave the log and the
        // connection's count untouched.
        game.Context.Dispose();

        Assert.Empty(log);
        Assert.Equal(1, open.Disposals);
    }

    /// <summary>
    /// Label and action pairs; the label is used in the failure message. The "run until" condition
    /// is never met, so only a refusal can end that call properly.
    /// </summary>
    public static TheoryData<string, Action<Game>> WhatADisposedGameRefuses => new()
    {
        { "step", g => g.Step(TestGames.Frame) },
        { "run", g => g.Run(3) },
        { "run until", g => g.RunUntil(() => false) },
        { "load its first scene", g => g.LoadFirstScene("Test") },
        { "load a scene now", g => g.Context.Scenes.LoadImmediately("Test") },
        { "set up content", g => g.Setup(_ => { }) },
    };

    [Theory]
    [MemberData(nameof(WhatADisposedGameRefuses))]
    public void A_disposed_game_refuses_to_go_on_with_a_clear_error(string what, Action<Game> act)
    {
        var (game, log, _) = Running();
        game.Dispose();
        log.Clear();

        var error = Assert.Throws<ObjectDisposedException>(() => act(game));

        Assert.Contains("This game was disposed", error.Message);
        // The refusal must come before any work. A step that ran the frame hook and threw
        // afterwards would leave "hook" in the log.
        Assert.True(log.Count == 0, $"A disposed game ran something when asked to {what}: {string.Join(", ", log)}");
    }

    [Fact]
    public void A_destroy_call_that_fails_while_the_game_closes_keeps_nothing_else_open_and_its_error_comes_out_at_the_end()
    {
        var (game, log, open) = Running(brokenCloser: true);

        // Assert.Throws matches the exact type, so the closer's own exception has to come out, not
        // one wrapped in an AggregateException.
        var error = Assert.Throws<InvalidOperationException>(game.Dispose);

        Assert.Equal("tank broke while closing", error.Message);
        // The service is destroyed after the tank that throws, so this entry proves that the error
        // did not cut the round short.
        Assert.Contains("destroy service, connection open", log);
        Assert.Equal(1, open.Disposals);
        Assert.Empty(game.Context.Scene.Roots);
        Assert.Equal(0, game.Context.Physics.BodyCount);
        Assert.True(game.IsDisposed);
    }

    [Fact]
    public void Objects_made_while_the_game_closes_leave_with_it_and_a_chain_that_never_stops_still_ends()
    {
        var log = new List<string>();
        using var game = TestGames.WithScene(_ => new GameObject("seed").AddComponent(new Regrows { Log = log }));

        game.Dispose();

        Assert.Empty(game.Context.Scene.Roots);
        // At least 2 means the seed and one regrown object were both destroyed. The upper bound
        // shows that the chain is cut off.
        Assert.InRange(log.Count, 2, 16);
    }
}
