using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>What the receivers made of the messages sent in the measured window, whenever they arrived.</summary>
internal readonly record struct DeliveryCounts(long Received, long Duplicated, long OutOfOrder, long Misrouted)
{
    public static DeliveryCounts operator +(DeliveryCounts a, DeliveryCounts b) =>
        new(a.Received + b.Received, a.Duplicated + b.Duplicated, a.OutOfOrder + b.OutOfOrder, a.Misrouted + b.Misrouted);

    public string Encode() => string.Create(CultureInfo.InvariantCulture, $"{Received} {Duplicated} {OutOfOrder} {Misrouted}");

    public static DeliveryCounts Decode(string text)
    {
        long[] counts = [.. text.Split(' ').Select(p => long.Parse(p, CultureInfo.InvariantCulture))];
        return counts.Length == 4
            ? new DeliveryCounts(counts[0], counts[1], counts[2], counts[3])
            : throw new FormatException($"\"{text}\" is not four delivery counts.");
    }
}

/// <summary>
/// The window's deliveries against what its messages asked for (a state one, a call two): the
/// lost share, and whether the server delivered soundly, at most 0.1 % lost and nothing twice or to
/// another room.
/// </summary>
internal readonly record struct DeliveryTally(long Expected, DeliveryCounts Counts)
{
    public const double MaxLostShare = 0.001;

    public long Lost => Math.Max(0, Expected - Counts.Received);

    public double LostShare => Expected > 0 ? (double)Lost / Expected : 0;

    public bool Sound => LostShare <= MaxLostShare && Counts.Duplicated == 0 && Counts.Misrouted == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"lost {Lost:N0} of {Expected:N0} ({LostShare:0.000 %}), duplicated {Counts.Duplicated:N0}, out of order {Counts.OutOfOrder:N0}, misrouted {Counts.Misrouted:N0}");
}
