using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Barrage.Server.Hosting;

/// <summary>
/// The admin port: <c>/metrics</c> in Prometheus text, <c>/healthz</c> (the process serves),
/// <c>/readyz</c> (it takes players) and <c>POST /drain</c> (as SIGTERM does). A small web application of its own beside the room server,
/// started after it, so the room server runs the same with the port off.
/// </summary>
internal sealed class AdminEndpoint(IPEndPoint endPoint, RoomServerService room, ILoggerFactory loggers, ServerLog log,
    IHostApplicationLifetime lifetime) : IHostedService, IAsyncDisposable
{
    private WebApplication? app;

    /// <summary>The admin port's web application for a server; <paramref name="readiness"/> gives null when the server takes players, otherwise why not.</summary>
    /// <param name="drain">What <c>POST /drain</c> does: starts draining the server.</param>
    public static WebApplication Build(IPEndPoint endPoint, Barrage.Net.Hosting.ServerHost host, Func<string?> readiness, ILoggerFactory? loggers,
        Action? drain = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = Environments.Production });
        builder.Logging.ClearProviders();
        if (loggers != null)
            builder.Services.AddSingleton(loggers);
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(endPoint));
        builder.Services.AddSingleton(new ServerMetrics(host));
        builder.Services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("barrage-server"))
            .WithMetrics(metrics => metrics.AddMeter(ServerMetrics.MeterName, ServerMetrics.ClusterMeterName)
            .AddPrometheusExporter(exporter => exporter.ScrapeResponseCacheDurationMilliseconds = 0));
        var app = builder.Build();
        app.Services.GetRequiredService<ServerMetrics>();
        app.MapPrometheusScrapingEndpoint("/metrics");
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", () => readiness() is { } reason
            ? Results.Text($"not ready: {reason}\n", statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text("ready\n"));
        // A POST, so that a crawler or a health check that follows every GET cannot drain a server.
        if (drain != null)
        {
            app.MapPost("/drain", () =>
            {
                drain();
                return Results.Text("draining\n", statusCode: StatusCodes.Status202Accepted);
            });
        }
        return app;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        app = Build(endPoint, room.Host, Readiness, loggers, () => room.Drain("/drain"));
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException failure)
        {
            string reason = $"cannot serve the admin port on {endPoint}: {failure.Message}";
            log.Write(LogLevel.Critical, "admin_port_unavailable", ("address", endPoint.ToString()), ("text", reason));
            throw new AdminPortException(reason, failure);
        }
        log.Write(LogLevel.Information, "admin_listening", ("address", endPoint.ToString()), ("paths", "/metrics /healthz /readyz /drain"));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (app != null)
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null)
            await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Null when the server takes players; otherwise why not.</summary>
    private string? Readiness()
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
            return "stopping";
        var status = room.Host.ClusterStatus;
        return status.IsReady ? null : status.NotReadyReason ?? status.State.ToString();
    }
}

/// <summary>The admin port could not be opened.</summary>
internal sealed class AdminPortException(string message, Exception inner) : Exception(message, inner);
