using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Barrage.Game.Networking;

namespace Barrage.Game.Room;

/// <summary>The room screen's side of the turn clocks: their removal at a match start, and the clock texts.</summary>
public sealed partial class UICoTuong
{
    private const double MillisecondsPerSecond = 1000.0;
    private const double MillisecondsPerMinute = 60_000.0;
    private const double MillisecondsPerHour = 3_600_000.0;

    /// <summary>Asks the room service to remove every clock under <see cref="ParentTimer"/> for all players.</summary>
    public void ClearTimer()
    {
        if (ParentTimer is null) return;
        var clocks = new List<Engine.Core.GameObject>();
        foreach (var child in ParentTimer.transform.Children) clocks.Add(child.gameObject);
        foreach (var clock in clocks) Network.Destroy(clock);
    }

    /// <summary>A red clock's values; the screen shows no clock values.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The design's clock hands both values to the screen, which shows neither.")]
    public void SetTimerPlayerRed(float timeTurn, float timePlayer) { }

    /// <summary>A black clock's values; the screen shows no clock values.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The design's clock hands both values to the screen, which shows neither.")]
    public void SetTimerPlayerBlack(float timeTurn, float timePlayer) { }

    /// <summary>
    /// Minutes and seconds within the hour, "mm:ss", of the duration rounded to the millisecond
    /// (halves away from zero); whole hours and the sign are dropped.
    /// </summary>
    public static string FloatToTime(float seconds)
    {
        double ms = Math.Abs(Math.Round(seconds * MillisecondsPerSecond, MidpointRounding.AwayFromZero));
        if (!double.IsFinite(ms)) ms = 0.0;
        double withinHour = ms % MillisecondsPerHour;
        int minutes = (int)(withinHour / MillisecondsPerMinute);
        int wholeSeconds = (int)(withinHour % MillisecondsPerMinute / MillisecondsPerSecond);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + wholeSeconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
