using System.Diagnostics;
using System.Net;
using Barrage.Net.Hosting;
using Barrage.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Barrage.LoadTest;

/// <summary>
/// The dedicated server's admin port beside a measured server, read once a second as Prometheus
/// would, so a run shows what metrics cost the room server. On with LOADTEST_SCRAPE_METRICS=1;
/// the scrapes' count and slowest time go to standard error when the server stops.
/// </summary>
internal sealed class MetricsScrape : IDisposable
{
    public const string Variable = "LOADTEST_SCRAPE_METRICS";

    private readonly WebApplication admin;
    private readonly CancellationTokenSource stop = new();
    private readonly Task scraping;

    public MetricsScrape(ServerHost host)
    {
        admin = AdminEndpoint.Build(new IPEndPoint(IPAddress.Loopback, 0), host, () => null, loggers: null);
        admin.StartAsync().GetAwaiter().GetResult();
        string address = admin.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        scraping = Task.Run(() => Scrape(new Uri(new Uri(address), "/metrics")));
    }

    public void Dispose()
    {
        stop.Cancel();
        scraping.GetAwaiter().GetResult();
        admin.StopAsync().GetAwaiter().GetResult();
    }

    private async Task Scrape(Uri metrics)
    {
        using var http = new HttpClient();
        int count = 0;
        long bytes = 0;
        var slowest = TimeSpan.Zero;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var watch = Stopwatch.StartNew();
                string text = await http.GetStringAsync(metrics, stop.Token).ConfigureAwait(false);
                slowest = watch.Elapsed > slowest ? watch.Elapsed : slowest;
                (count, bytes) = (count + 1, bytes + text.Length);
                await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        Console.Error.WriteLine($"server process {Environment.ProcessId}: {count} scrapes of /metrics, {bytes / Math.Max(1, count)} bytes each, slowest {slowest.TotalMilliseconds:0.0} ms");
    }
}
