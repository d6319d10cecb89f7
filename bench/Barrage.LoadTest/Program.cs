using Barrage.LoadTest;

// Standard output is the children's answers to the parent; the library's own complaints go to standard error.
if (args is ["--serve", ..] or [ClientGroup.Flag, ..])
{
    string role = $"{(args[0] == "--serve" ? "server" : "client")} process {Environment.ProcessId}";
    LiteNetLib.NetDebug.Logger = new Barrage.Net.Hosting.LibraryLog(line => Console.Error.WriteLine($"{role}: {line}"));
}
try
{
    if (args is ["--serve", var kindName])
        return ServerChild.Run(Enum.Parse<ServerKind>(kindName));
    if (args is [ClientGroup.Flag, ..])
        return ClientChild.Run(ClientGroup.Parse(args));
}
catch (FormatException error)
{
    Console.Error.WriteLine($"Barrage.LoadTest child: {error.Message}");
    return 2;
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

Console.WriteLine($"Rooms of two clients on loopback, each client streaming {options.Plan.StatesPerSecond} states/s and sending " +
    $"{options.Plan.CallsPerSecond} call/s; loads {string.Join(", ", options.Steps)} rooms, {options.Seconds} s measured, " +
    $"{options.Repeats} run(s) of each server at each load, up to {options.RoomsPerProcess} rooms per client process " +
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
