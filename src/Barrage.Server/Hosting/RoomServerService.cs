using System.Net;
using Barrage.Cluster;
using Barrage.Net;
using Barrage.Net.Hosting;
using Barrage.Net.Transport;
using Barrage.Rules.Refereeing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Barrage.Server.Hosting;

/// <summary>
/// The room server as a service of the host: it opens the port when the host starts, checks that
/// the public address reaches it before it joins the cluster, stops the process when Redis refuses
/// it at start, logs the cluster's state as it changes, and leaves the cluster when the host stops.
/// </summary>
internal sealed class RoomServerService(ServerCommandLine settings, ServerLog log, ExitCodes exit, IHostApplicationLifetime lifetime)
    : BackgroundService
{
    /// <summary>How long the check of the public address waits for its probe, and how often a failed check is tried again.</summary>
    public static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan ProbeRetry = TimeSpan.FromSeconds(10);

    /// <summary>How often the service looks whether a drain has ended (and at the cluster's checks).</summary>
    private static readonly TimeSpan DrainWatch = TimeSpan.FromMilliseconds(100);

    private RedisRoomCluster? cluster;
    private ServerHost? host;

    public ServerHost Host => host ?? throw new InvalidOperationException("The room server has not started.");

    /// <summary>Starts draining (see <see cref="ServerHost.Drain"/>); the host stops once the drain has ended.</summary>
    public void Drain(string by)
    {
        if (host == null)
        {
            lifetime.StopApplication();
            return;
        }
        if (host.ClusterStatus.State != Barrage.Net.Server.Cluster.ClusterState.Draining)
            log.Write(LogLevel.Information, "drain_asked", ("by", by));
        host.Drain();
    }

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        if (settings.Cluster is { } options)
        {
            // Redis's password comes from the environment, so it shows in no process list and no log.
            cluster = new RedisRoomCluster(options with
            {
                Password = Environment.GetEnvironmentVariable(RedisClusterOptions.PasswordVariable),
                Version = settings.Settings.Version,
            }, log);
        }
        LiteNetLib.NetDebug.Logger = new LibraryLog(log);
        try
        {
            host = ServerHost.Start(IPAddress.Any, settings.Port, settings.Settings, log, cluster, new DuelReferees());
        }
        catch (System.Net.Sockets.SocketException failure)
        {
            cluster?.Dispose();
            exit.Code = ExitCodes.PortUnavailable;
            log.Write(LogLevel.Critical, "port_unavailable", ("udp_port", settings.Port), ("reason", failure.Message),
                ("text", $"cannot listen on port {settings.Port}: {failure.Message}"));
            throw;
        }
        catch (LibraryMismatchException failure)
        {
            cluster?.Dispose();
            exit.Code = ExitCodes.CannotStart;
            log.Write(LogLevel.Critical, "library_mismatch", ("reason", failure.Message), ("text", $"cannot start: {failure.Message}"));
            throw;
        }
        log.Write(LogLevel.Information, "listening", ("udp_port", host.Port), ("max_peers", settings.Settings.MaxPeers),
            ("max_per_address", settings.Settings.MaxPeersPerAddress), ("cluster", settings.Cluster?.Redis.ToString() ?? "none"),
            ("text", $"listening on UDP port {host.Port}"));
        return base.StartAsync(cancellationToken);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        log.Write(LogLevel.Information, "stopping");
        host?.Dispose();
        log.Write(LogLevel.Information, "stopped");
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var options = settings.Cluster;
        var probe = new AddressProbe();
        Host.Probe = probe;
        var nextProbe = TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string? addressProblem = options is { CheckPublicAddress: true } ? "unchecked" : null;
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                if (Host.IsDrained)
                {
                    lifetime.StopApplication();
                    return;
                }
                if (cluster == null || options == null)
                {
                    await Task.Delay(DrainWatch, stoppingToken).ConfigureAwait(false);
                    continue;
                }
                if (cluster.RedisRefusal is { } refusal && !cluster.EverJoined)
                {
                    exit.Code = ExitCodes.RedisRefused;
                    log.Write(LogLevel.Critical, "redis_refused", ("redis", options.Redis.ToString()), ("reason", refusal),
                        ("text", $"Redis at {options.Redis} refuses this server ({refusal}); check {RedisClusterOptions.PasswordVariable}. Stopping."));
                    lifetime.StopApplication();
                    return;
                }
                if (addressProblem != null && clock.Elapsed >= nextProbe)
                {
                    addressProblem = await CheckAddress(probe, options.PublicAddress, addressProblem, stoppingToken).ConfigureAwait(false);
                    nextProbe = clock.Elapsed + ProbeRetry;
                }
                await Task.Delay(DrainWatch, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Probes the public address; the cluster joins once it reaches this server. Returns the problem, or null.</summary>
    private async Task<string?> CheckAddress(AddressProbe probe, ServerAddress address, string? before, CancellationToken stoppingToken)
    {
        string? problem = await probe.ReachesAsync(address, ProbeWait, stoppingToken).ConfigureAwait(false);
        cluster!.SetAddressProblem(problem);
        if (problem == null)
            log.Write(LogLevel.Information, "public_address_checked", ("public_address", address.ToString()));
        else if (problem != before)
            log.Write(LogLevel.Error, "public_address_unreachable", ("public_address", address.ToString()),
                ("text", $"not joining the cluster: {problem}; check --public-address (trying again every {ProbeRetry.TotalSeconds:0} s)"));
        return problem;
    }
}
