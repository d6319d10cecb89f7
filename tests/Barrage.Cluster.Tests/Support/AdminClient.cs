/*
 * Wraps blocking HTTP calls to an admin port on the local machine, so that a test can poll a
 * server's state from an ordinary condition. Get and Post turn a failed request into a result
 * instead of an exception, and Metric builds on Get to pick one number out of the metrics text.
 */
using System.Globalization;
using System.Net;

namespace Barrage.Cluster.Tests.Support;

/// <summary>Reads a server's admin port over HTTP: the health checks and the Prometheus text of /metrics.</summary>
internal sealed class AdminClient(int port) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };

    public (HttpStatusCode Status, string Body) Get(string path)
    {
        try
        {
            using var response = http.GetAsync(path).GetAwaiter().GetResult();
            return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        catch (HttpRequestException failure)
        {
            // Status 0 is no real HTTP status, so a refused connection cannot be mistaken for an
            // answer.
            return (0, failure.Message);
        }
    }

    public (HttpStatusCode Status, string Body) Post(string path)
    {
        try
        {
            using var response = http.PostAsync(path, null).GetAwaiter().GetResult();
            return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        catch (HttpRequestException failure)
        {
            return (0, failure.Message);
        }
    }

    /// <summary>A metric's value, with the label (as in reason="server_full") when given; null while it is not there.</summary>
    public double? Metric(string name, string? label = null)
    {
        var (status, body) = Get("/metrics");
        if (status != HttpStatusCode.OK)
            return null;
        foreach (string line in body.Split('\n'))
        {
            // The name must be followed by a brace or a space, so asking for rooms does not match
            // rooms_total.
            if (!line.StartsWith(name + "{", StringComparison.Ordinal) && !line.StartsWith(name + " ", StringComparison.Ordinal))
                continue;
            if (label != null && !line.Contains(label, StringComparison.Ordinal))
                continue;
            // The first matching line wins; the value is what follows its last space, so a line
            // ending in "} 4" gives 4.
            return double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        }
        return null;
    }

    public void Dispose() => http.Dispose();
}
