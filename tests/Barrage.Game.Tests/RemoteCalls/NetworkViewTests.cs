/*
 * Feeds calls straight into NetworkView.ReceiveCall and checks which ones reach a method on the
 * same object. Scene builds a game with one view, numbered 7, and a Target that notes each call it
 * runs. A call must name a method marked RemoteCall and bring fitting, finite arguments; otherwise
 * the list stays empty and the game keeps running.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.Networking;
using Barrage.Game.Tests.Support;
using Barrage.Net;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.RemoteCalls;

public class NetworkViewTests
{
    private sealed class Target : Behaviour
    {
        public readonly List<string> Calls = new();

        [RemoteCall]
        public void Aim(Vector3 direction) => Calls.Add($"aim {direction.X}");

        /// <summary>
        /// Marked as callable so that the view does invoke it and has to deal with the exception
        /// itself.
        /// </summary>
        [RemoteCall]
        public void Boom() => throw new InvalidOperationException("broken handler");

        public void Unmarked() => Calls.Add("unmarked");
    }

    private static (Engine.Core.Game game, NetworkView view, Target target) Scene()
    {
        NetworkView view = null!;
        Target target = null!;
        var game = TestScenes.With(context =>
        {
            // The service is in place before the view is added to its object, and belongs to the
            // same context.
            Network.Service = new NetworkService(context, new NetworkClient(), new ConnectionSettings());
            var obj = new GameObject("viewed");
            view = obj.AddComponent(new NetworkView { viewID = 7 });
            target = obj.AddComponent(new Target());
        });
        return (game, view, target);
    }

    [Theory]
    [InlineData("Unmarked", new object[0])]
    [InlineData("Missing", new object[0])]
    [InlineData("Aim", new object[] { 5 })]
    [InlineData("Aim", new object[] { "x" })]
    [InlineData("Aim", new object[0])]
    public void A_call_that_names_no_marked_method_or_does_not_fit_runs_nothing(string method, object[] arguments)
    {
        var (game, view, target) = Scene();
        game.In(() => view.ReceiveCall(method, arguments));
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void Calls_with_unknown_names_grow_no_table_and_known_calls_still_run()
    {
        var (game, view, target) = Scene();
        game.In(() => view.ReceiveCall("Aim", new object?[] { new Vector3(1f, 0f, 0f) }));
        // Read after a first call, so the table for Target exists; it counts the two marked
        // methods, Aim and Boom, and not Unmarked.
        int known = NetworkView.RemoteCallCount(typeof(Target));

        game.In(() =>
        {
            // A thousand made-up names would show any lookup that remembers unknown ones, as a
            // sender could then make the table grow without end.
            for (int i = 0; i < 1000; i++) view.ReceiveCall($"Made{i}", Array.Empty<object?>());
        });
        game.In(() => view.ReceiveCall("Aim", new object?[] { new Vector3(2f, 0f, 0f) }));

        Assert.Equal(2, known);
        Assert.Equal(known, NetworkView.RemoteCallCount(typeof(Target)));
        Assert.Equal(new[] { "aim 1", "aim 2" }, target.Calls);
        var log = (MemoryLog)game.Context.Services.Log;
        Assert.Contains(log.Lines, l => l.Contains("Remote call Made999 has no target on view 7", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_vector_that_is_not_finite_runs_nothing(float bad)
    {
        var (game, view, target) = Scene();
        game.In(() => view.ReceiveCall("Aim", new object?[] { new Vector3(bad, 1f, 0f) }));
        Assert.Empty(target.Calls);
        // The same method with finite numbers must still run, which shows that the value was
        // refused and not the method.
        game.In(() => view.ReceiveCall("Aim", new object?[] { new Vector3(0.6f, 0.8f, 0f) }));
        Assert.Equal(new[] { "aim 0.6" }, target.Calls);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_game_goes_on()
    {
        var (game, view, _) = Scene();
        game.In(() => view.ReceiveCall("Boom", Array.Empty<object?>()));
        var log = (MemoryLog)game.Context.Services.Log;
        Assert.Contains(log.Lines, l => l.Contains("Boom", StringComparison.Ordinal) && l.Contains("broken handler", StringComparison.Ordinal));
        // One more frame has to pass without the handler's exception surfacing.
        game.Step(1f / 60f);
    }
}
