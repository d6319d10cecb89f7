/*
 * Plays two roles, chosen by the first argument: a child's flag makes this process a server or
 * client child, and anything else makes it the parent that measures. The parent answers a request
 * for help, parses its options, hooks the interrupt signals, then runs one of three measurements:
 * lobby scale, rolling restart or the limit search. A child exits with whatever its Run returns,
 * or 2 when it fails with a handled exception. The parent exits with 0 when done, 1 when a
 * measurement fails, 2 on bad arguments and 130 when interrupted.
 */
using System.Runtime.InteropServices;
using Barrage.LoadTest;

// Standard output is the children's answers to the parent; the library's own complaints go to standard error.
if (args is [ServerChildOptions.Flag, ..] or [ClientGroup.Flag, ..])
{
    // The role and process id prefix each logged line, so the output of several children on one
    // terminal can be told apart.
    string role = $"{(args[0] == ServerChildOptions.Flag ? "server" : "client")} process {Environment.ProcessId}";
    LiteNetLib.NetDebug.Logger = new Barrage.Net.Hosting.LibraryLog(line => Console.Error.WriteLine($"{role}: {line}"));
}
try
{
    // Children leave before the parent's option parsing and signal hooks, so their arguments go
    // only to their own parsers and Interrupted is never registered in them.
    if (args is [ServerChildOptions.Flag, ..])
        return ServerChild.Run(ServerChildOptions.Parse(args));
    if (args is [ClientGroup.Flag, ..])
        return ClientChild.Run(ClientGroup.Parse(args));
}
catch (Exception error) when (error is FormatException or System.Net.Sockets.SocketException or InvalidOperationException)
{
    // A port of --port-base that other work holds ends up here too, named by the socket's message.
    Console.Error.WriteLine($"Barrage.LoadTest child: {error.Message}");
    return 2;
}

if (LoadOptions.AsksForHelp(args))
{
    Console.WriteLine(LoadOptions.Help);
    return 0;
}

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (FormatException error)
{
    Console.Error.WriteLine($"Barrage.LoadTest: {error.Message}");
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

// Interrupted, the tool still stops what it started: the children end when their input closes, Redis does not.
void Interrupted(PosixSignalContext context)
{
    // Cancelling the signal's default action keeps the process alive long enough for StopAll to
    // finish; Exit then ends it, whatever the main thread is doing.
    context.Cancel = true;
    Console.Error.WriteLine("Barrage.LoadTest: interrupted; stopping the servers and Redis");
    ServerFleet.StopAll();
    Environment.Exit(130);
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);
using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Interrupted);

// Tested before RollingRestart, so lobby scale wins when both are set.
if (options.LobbyScale > 0)
{
    try
    {
        Console.WriteLine($"{options.LobbyScale:N0} quiet rooms over {Math.Max(1, options.ClusterServers)} cluster server(s) around one Redis, every room's status " +
            $"changing every {options.StatusSeconds} s; {options.LobbyMembers} lobby member(s) join, sit, scroll, search and quick-match; " +
            $"{options.Seconds} s measured, {Environment.ProcessorCount} cores");
        foreach (string line in LobbyScale.Run(options, Console.Out).Lines())
            Console.WriteLine(line);
    }
    catch (InvalidOperationException error)
    {
        Console.Error.WriteLine($"Barrage.LoadTest: {error.Message}");
        return 1;
    }
    return 0;
}

if (options.RollingRestart)
{
    try
    {
        Console.WriteLine($"{options.Steps[0]} duels on a cluster of {options.ClusterServers}, each player streaming {options.Plan.StatesPerSecond} states/s " +
            $"and sending {options.Plan.CallsPerSecond} call/s; every server drained and restarted in turn, {Environment.ProcessorCount} cores");
        Console.WriteLine(RollingRestart.Run(options, Console.Out));
    }
    catch (InvalidOperationException error)
    {
        Console.Error.WriteLine($"Barrage.LoadTest: {error.Message}");
        return 1;
    }
    return 0;
}

// Zero cluster servers selects the comparison of the room server with the raw relay.
string servers = options.ClusterServers > 0
    ? $"{options.ClusterServers} cluster server(s) around one Redis, {ClientGroup.MovedShare(options.ClusterServers):P0} of the rooms' second players starting on another server"
    : "the room server and the raw relay";
// The type argument only gives access to the constant, so any class would do. Drop reads as "told
// to drop every 33rd state"; the "rd" is fixed text and must change if FaultEvery becomes, say,
// 40.
if (options.RelayFault != RelayFault.None)
    servers += $" (the raw relay told to {(options.RelayFault == RelayFault.Cross ? "send to another room" : options.RelayFault.ToString().ToLowerInvariant())} every {RelayRoutes<object>.FaultEvery}rd state)";
string lobby = options.LobbyMembers > 0 ? $", {options.LobbyMembers} lobby member(s), every room's status changing every {options.StatusSeconds} s" : "";
Console.WriteLine($"Rooms of two clients on loopback, each client streaming {options.Plan.StatesPerSecond} states/s and sending " +
    $"{options.Plan.CallsPerSecond} call/s; {servers}{lobby}; loads {string.Join(", ", options.Steps)} rooms, {options.Seconds} s measured, " +
    $"{options.Repeats} run(s) at each load, up to {options.RoomsPerProcess} rooms per client process " +
    $"on {options.Threads} threads, {Environment.ProcessorCount} cores");
try
{
    LimitSearch.Run(options, Console.Out);
}
catch (InvalidOperationException error)
{
    // A server or client process that died or answered nonsense ends the measurement; the processes it started are stopped.
    Console.Error.WriteLine($"Barrage.LoadTest: {error.Message}");
    return 1;
}
return 0;
