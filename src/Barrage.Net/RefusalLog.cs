using System.Globalization;
using Barrage.Net.Server;

namespace Barrage.Net;

/// <summary>Why the server turned a peer away; the names are the metrics' and the log's.</summary>
public enum RefusalReason
{
    ServerFull,
    AddressLimit,
    OtherVersion,
    OtherApplication,
    BadNickName,
    BrokeProtocol,
    TooMuchTraffic,
    SilentHandshake,
}

/// <summary>
/// Counts every refusal by its reason and writes it to the log, at most one line per reason in
/// <see cref="Interval"/>: the lines in between are counted and the count goes with the next line,
/// so a flood of refused peers writes a count, not a line each. Called from the server's thread
/// and from the network threads.
/// </summary>
public sealed class RefusalLog
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private static readonly RefusalReason[] Reasons = Enum.GetValues<RefusalReason>();

    private readonly ServerEvents events;
    private readonly TimeProvider time;
    private readonly long[] counts = new long[Reasons.Length];
    private readonly long[] lastWritten = new long[Reasons.Length];
    private readonly int[] suppressed = new int[Reasons.Length];
    private readonly bool[] anyWritten = new bool[Reasons.Length];
    private readonly Lock gate = new();

    public RefusalLog(Action<string> log, TimeProvider? time = null)
        : this(ServerEvents.ToText(log), time)
    {
    }

    public RefusalLog(IServerLog events, TimeProvider? time = null)
    {
        this.events = ServerEvents.To(events);
        this.time = time ?? TimeProvider.System;
    }

    public static IReadOnlyList<RefusalReason> All => Reasons;

    /// <summary>The reason as the metrics label it: snake case.</summary>
    public static string Label(RefusalReason reason) => reason switch
    {
        RefusalReason.ServerFull => "server_full",
        RefusalReason.AddressLimit => "address_limit",
        RefusalReason.OtherVersion => "other_version",
        RefusalReason.OtherApplication => "other_application",
        RefusalReason.BadNickName => "bad_nick_name",
        RefusalReason.BrokeProtocol => "broke_protocol",
        RefusalReason.TooMuchTraffic => "too_much_traffic",
        _ => "silent_handshake",
    };

    public long Count(RefusalReason reason) => Interlocked.Read(ref counts[(int)reason]);

    /// <summary>A peer as the log names it: the player's nick and address, or the address alone.</summary>
    public static string Describe(string? player, string address) => player != null ? $"{player} ({address})" : address;

    /// <param name="player">The refused player's nick, when it had introduced itself.</param>
    /// <param name="address">The refused peer's address.</param>
    /// <param name="detail">What the peer was told.</param>
    public void Record(RefusalReason reason, string? player, string address, string detail)
    {
        int i = (int)reason;
        Interlocked.Increment(ref counts[i]);
        int skipped;
        lock (gate)
        {
            long now = time.GetTimestamp();
            if (anyWritten[i] && time.GetElapsedTime(lastWritten[i], now) < Interval)
            {
                suppressed[i]++;
                return;
            }
            skipped = suppressed[i];
            (lastWritten[i], anyWritten[i], suppressed[i]) = (now, true, 0);
        }
        string more = skipped > 0 ? string.Create(CultureInfo.InvariantCulture, $" (and {skipped} more of this reason since the last line)") : "";
        var fields = new List<ServerEventField> { ServerEventField.Of("reason", Label(reason)) };
        if (player != null)
            fields.Add(ServerEventField.Of("player", player));
        fields.Add(ServerEventField.Address("address", address));
        fields.Add(ServerEventField.Of("detail", detail));
        if (skipped > 0)
            fields.Add(ServerEventField.Of("more", skipped));
        events.Warning("refused", $"refused ({Label(reason)}): {Describe(player, address)}: {detail}{more}", [.. fields]);
    }
}
