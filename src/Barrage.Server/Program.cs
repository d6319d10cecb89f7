using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Barrage.Server;
using Barrage.Net.Hosting;

ServerCommandLine commandLine;
try
{
    commandLine = ServerCommandLine.Parse(args);
}
catch (FormatException error)
{
    Console.Error.WriteLine($"Barrage.Server: {error.Message}");
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

static void Log(string line) => Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");
LiteNetLib.NetDebug.Logger = new LibraryLog(Log);

ServerHost host;
try
{
    host = ServerHost.Start(IPAddress.Any, commandLine.Port, commandLine.Settings, Log);
}
catch (SocketException error)
{
    Console.Error.WriteLine($"Barrage.Server: cannot listen on port {commandLine.Port}: {error.Message}");
    return 1;
}

using var stop = new ManualResetEventSlim();
void RequestStop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Set();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

Log($"Barrage room server listening on UDP port {host.Port} (at most {commandLine.Settings.MaxPeers} peers); Ctrl+C stops it");
stop.Wait();
Log("stopping");
host.Dispose();
Log("stopped");
return 0;
