using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Hosting.Systemd;

namespace Barrage.Server.Hosting;

/// <summary>
/// How the process hears that it should stop. The first SIGTERM drains the server: its rooms end
/// (or go to another server) and then the host stops by itself. A second SIGTERM, SIGINT (Ctrl+C)
/// or SIGQUIT stops it at once. It tells systemd of the start and the stop as the host's own
/// systemd lifetime does, which it replaces because that one stops at the first SIGTERM.
/// </summary>
internal sealed class DrainingLifetime(IHostApplicationLifetime application, RoomServerService room) : IHostLifetime, IDisposable
{
    private readonly SystemdNotifier systemd = new();
    private readonly List<PosixSignalRegistration> registrations = [];
    private int terms;

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        if (systemd.IsEnabled)
        {
            application.ApplicationStarted.Register(() => systemd.Notify(ServiceState.Ready));
            application.ApplicationStopping.Register(() => systemd.Notify(ServiceState.Stopping));
        }
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal));
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        registrations.ForEach(r => r.Dispose());
        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The process does not end by the signal's default: the host stops in order, the cluster is left.
        context.Cancel = true;
        if (context.Signal == PosixSignal.SIGTERM && Interlocked.Increment(ref terms) == 1)
            room.Drain("SIGTERM");
        else
            application.StopApplication();
    }
}
