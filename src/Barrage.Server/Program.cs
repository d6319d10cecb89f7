using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Barrage.Cluster;
using Barrage.Server;
using Barrage.Net.Hosting;
using Barrage.Rules.Refereeing;

// Exit codes: 0 stopped cleanly (or --help), 1 the port could not be opened, 2 bad usage.
if (!ServerCommandLine.TryParse(args, out var commandLine, out string error))
{
    Console.Error.WriteLine($"Barrage.Server: {error}");
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}
if (commandLine.ShowHelp)
{
    Console.WriteLine(ServerCommandLine.Help);
    return 0;
}

static void Log(string line) => Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");
LiteNetLib.NetDebug.Logger = new LibraryLog(Log);

// Redis's password comes from the environment, so it shows in no process list and no log.
var cluster = commandLine.Cluster is { } options
    ? new RedisRoomCluster(options with { Password = Environment.GetEnvironmentVariable(RedisClusterOptions.PasswordVariable) }, Log)
    : null;
ServerHost host;
try
{
    host = ServerHost.Start(IPAddress.Any, commandLine.Port, commandLine.Settings, Log, cluster, new DuelReferees());
}
catch (SocketException failure)
{
    cluster?.Dispose();
    Console.Error.WriteLine($"Barrage.Server: cannot listen on port {commandLine.Port}: {failure.Message}");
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

Log($"Barrage room server listening on UDP port {host.Port} (at most {commandLine.Settings.MaxPeers} peers, {commandLine.Settings.MaxPeersPerAddress} from one address); Ctrl+C stops it");
stop.Wait();
Log("stopping");
host.Dispose();
Log("stopped");
return 0;
