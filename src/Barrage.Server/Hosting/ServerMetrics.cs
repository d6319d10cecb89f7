using System.Diagnostics.Metrics;
using Barrage.Net;
using Barrage.Net.Hosting;

namespace Barrage.Server.Hosting;

/// <summary>
/// The server's figures as System.Diagnostics.Metrics instruments. Every instrument is observable:
/// it reads, when a scrape asks, what the server already counts in fields that any thread may read,
/// so the room server's thread does no work for the metrics and never waits for a scrape.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Barrage.Server";

    /// <summary>The cluster's own instruments (what it dropped from Redis), counted where it happens.</summary>
    public const string ClusterMeterName = Barrage.Cluster.RedisRoomCluster.MeterName;

    private readonly Meter meter = new(MeterName);

    public ServerMetrics(ServerHost host)
    {
        meter.CreateObservableGauge("barrage.players", () => host.Statistics.PlayersOnline, description: "Players connected to this server.");
        meter.CreateObservableGauge("barrage.rooms", () => host.Statistics.Rooms, description: "Rooms on this server.");
        meter.CreateObservableGauge("barrage.rooms_playing", () => host.Statistics.RoomsPlaying, description: "Rooms of this server with two players or more.");
        meter.CreateObservableCounter("barrage.messages_received", () => host.Statistics.MessagesReceived, description: "Messages the room server handled.");
        meter.CreateObservableCounter("barrage.messages_relayed", () => host.Statistics.MessagesRelayed, description: "Messages sent on to players.");
        meter.CreateObservableCounter("barrage.datagrams_received", () => host.Traffic.Received, description: "UDP datagrams that reached the port.");
        meter.CreateObservableCounter("barrage.datagrams_sent", () => host.Traffic.Sent, description: "UDP datagrams sent from the port.");
        meter.CreateObservableCounter("barrage.bytes_received", () => host.Traffic.ReceivedBytes, description: "Bytes of the datagrams that reached the port.");
        meter.CreateObservableCounter("barrage.bytes_sent", () => host.Traffic.SentBytes, description: "Bytes of the datagrams sent.");
        meter.CreateObservableCounter("barrage.dropped_datagrams", () =>
        {
            var (dropped, replayed) = host.DroppedDatagrams;
            return new[] { Labelled(dropped - replayed, "reason", "invalid"), Labelled(replayed, "reason", "replayed") };
        }, description: "Datagrams the session layer dropped: forged, outside any session or malformed (invalid), or seen before (replayed).");
        meter.CreateObservableCounter("barrage.refusals", () => RefusalLog.All.Select(r => Labelled(host.Refusals.Count(r), "reason", RefusalLog.Label(r))),
            description: "Peers turned away, by reason.");
        meter.CreateObservableCounter("barrage.redirects", () =>
        {
            var figures = host.Statistics;
            return new[] { Labelled(figures.RedirectsSent, "result", "sent"), Labelled(figures.RedirectsRefused, "result", "refused") };
        }, description: "Joins of rooms on other servers: players sent there, and seats the other server refused.");
        meter.CreateObservableCounter("barrage.seat_resumes", () =>
        {
            var figures = host.Statistics;
            return new[] { Labelled(figures.SeatResumes, "result", "resumed"), Labelled(figures.SeatResumesRefused, "result", "refused") };
        }, description: "Seats taken back after a lost connection, and attempts refused.");
        meter.CreateObservableCounter("barrage.referee_clamped_states", () => host.Statistics.ClampedStates,
            description: "Streamed states the referee changed to what their object can do (a tank faster than it drives, off the ground, jumping).");
        meter.CreateObservableCounter("barrage.referee_withheld_calls", () => host.Statistics.WithheldCalls,
            description: "Calls the referee kept from their room, such as a game's own word on a hit.");
        meter.CreateObservableCounter("barrage.internal_faults", () => host.Statistics.InternalFaults, description: "Faults of the server itself; anything but 0 is a bug.");
        meter.CreateObservableGauge("barrage.cluster_state", () => (int)host.ClusterStatus.State,
            description: "0 alone, 1 in the cluster's directory, 2 Redis lost, 3 draining.");
        meter.CreateObservableGauge("barrage.network_threads_busy", () => host.NetworkThreadsBusy, description: "Network threads serving a share of the port.");
    }

    public void Dispose() => meter.Dispose();

    private static Measurement<long> Labelled(long value, string key, string label) => new(value, new KeyValuePair<string, object?>(key, label));
}
