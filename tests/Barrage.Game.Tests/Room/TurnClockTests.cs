/*
 * Checks the turn clock: its text, who may announce a time-out, when it runs and how it is
 * removed. Spawn creates a clock on one machine, its owner, and the room service gives the other
 * machines a copy; Clock finds either one under the screen's timer parent. Tests set the remaining
 * times directly and call CheckTimeOut, so they need not play out a whole turn.
 */
using System.Numerics;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Scenes;
using static Barrage.Game.Tests.Room.RoomPlayers;
using TestPlayer = Barrage.Game.Tests.Support.NetworkedGames.TestPlayer;

namespace Barrage.Game.Tests.Room;

public sealed class TurnClockTests
{
    /// <summary>
    /// Whole hours are dropped: 3725 s is 1 h 2 min 5 s and shows 02:05. The sign is dropped too,
    /// and NaN shows as zero. 59.5 stays at 00:59, but 59.9996 is close enough to the full minute
    /// to show 01:00.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(-65f, "01:05")]
    [InlineData(float.NaN, "00:00")]
    public void FloatToTime_shows_minutes_and_seconds_within_the_hour(float seconds, string text) =>
        Assert.Equal(text, UICoTuong.FloatToTime(seconds));

    [Fact]
    public void Only_the_owner_announces_a_time_out_once_and_only_below_zero()
    {
        using var room = new RoomPlayers();
        var (red, black) = room.Seated();
        var owner = Spawn(red, room, seat: 2);
        var copy = black;
        room.Games.RunUntil(() => Clock(copy) is not null, "the clock's copy arrives under the clock parent");

        foreach (var p in new[] { red, black }) p.In(() => GameControl.Instance!.isMovePlayer = true);
        // Even well below zero, the copy must neither announce nor stop its countdown.
        copy.In(() => { Clock(copy)!.timeTurn = -1f; Clock(copy)!.CheckTimeOut(); });
        Assert.True(copy.In(() => Clock(copy)!.isCountDown));

        // Exactly zero is not yet a time-out. timePlayer is set to 10 so that only the turn time
        // is at its limit.
        owner.In(() => { Clock(owner)!.timeTurn = 0f; Clock(owner)!.timePlayer = 10f; Clock(owner)!.CheckTimeOut(); });
        Assert.True(owner.In(() => Clock(owner)!.isCountDown));
        // Both calls run with no frame between them, so the second must be silenced by what the
        // first one left behind.
        owner.In(() => { Clock(owner)!.timeTurn = -0.01f; Clock(owner)!.CheckTimeOut(); Clock(owner)!.CheckTimeOut(); });

        // The owner hears its own announcement through the service too, and the clock's state is
        // streamed apart from the calls: wait for each on the machine that is asked.
        room.Games.RunUntil(() => black.In(() => Screen.txtEndgameBlack!.text) == "(Black players time out)"
            && red.In(() => Screen.txtEndgameRed!.text) == "Red Player Win !" && black.Log.Lines.Contains("Is Reading"),
            "both machines hear the time-out and the copy reads the owner's state");
        room.Games.Sentinel(red, black);
        Assert.Single(red.Log.Lines, l => l == "Check TimeOut");
        Assert.DoesNotContain("Check TimeOut", black.Log.Lines);
        Assert.Equal("Red Player Win !", red.In(() => Screen.txtEndgameRed!.text));
        Assert.Contains("Is Reading", black.Log.Lines);
    }

    [Fact]
    public void A_clock_with_no_seat_stops_silently_and_clocks_hold_while_moves_are_not_allowed()
    {
        using var room = new RoomPlayers();
        var red = room.Join("Alice");
        var player = Spawn(red, room, seat: 0);
        room.Games.Step(30);
        // The clock holds at its starting values, 60 s for the turn and 300 s in total, as long as
        // isMovePlayer is not set.
        Assert.Equal((60f, 300f), player.In(() => (Clock(player)!.timeTurn, Clock(player)!.timePlayer)));

        player.In(() => GameControl.Instance!.isMovePlayer = true);
        room.Games.Step(30);
        // Thirty frames take about half a second off: 300 becomes roughly 299.5.
        Assert.InRange(player.In(() => Clock(player)!.timePlayer), 299.4f, 299.6f);

        player.In(() => { Clock(player)!.timePlayer = -1f; Clock(player)!.CheckTimeOut(); });
        room.Games.Sentinel(player);
        // Without a seat there is no loser to name, so the countdown stops but the end panel stays
        // closed.
        Assert.False(player.In(() => Clock(player)!.isCountDown));
        Assert.False(player.In(() => Screen.PanelEndGame!.activeSelf));
    }

    [Fact]
    public void A_match_start_removes_the_clocks_on_every_machine()
    {
        using var room = new RoomPlayers();
        var (red, black) = room.Seated();
        Spawn(red, room, seat: 1);
        // Without this wait, black could pass the final check simply because its copy had not
        // arrived yet.
        room.Games.RunUntil(() => Clock(black) is not null, "the copy arrives");

        red.In(() => Screen.ClearTimer());

        room.Games.RunUntil(() => Clock(red) is null && Clock(black) is null, "both clocks removed");
    }

    /// <summary>
    /// Waits only for the owner's clock; a test that reads the copy on another machine has to wait
    /// for that itself.
    /// </summary>
    private static TestPlayer Spawn(TestPlayer owner, RoomPlayers room, int seat)
    {
        owner.In(() => Network.Instantiate(RoomScreenLayout.TimePlayerTemplate, Vector3.Zero, Vector3.Zero)!
            .GetComponent<TimePlayer>()!.SetInforTimeDefault(seat, TimePlayer.TotalSeconds));
        room.Games.RunUntil(() => Clock(owner) is not null, "the clock files itself under the clock parent");
        return owner;
    }

    /// <summary>
    /// Looks at the first child only, and returns null for an empty parent or a clock that is
    /// destroyed but still attached.
    /// </summary>
    private static TimePlayer? Clock(TestPlayer player) => player.In(() =>
    {
        var parent = Screen.ParentTimer!.transform;
        return parent.childCount == 0 ? null : parent.GetChild(0).gameObject is { IsDestroyed: false } clock ? clock.GetComponent<TimePlayer>() : null;
    });
}
