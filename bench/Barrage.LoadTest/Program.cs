using Barrage.LoadTest;

if (args is ["--serve", var kindName])
    return ServerChild.Run(Enum.Parse<ServerKind>(kindName));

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

Console.WriteLine($"{options.Rooms} rooms of two clients on loopback, each client streaming {options.Plan.StatesPerSecond} states/s " +
    $"and sending {options.Plan.CallsPerSecond} call/s, {options.Seconds} s measured, {options.Threads} client threads, {Environment.ProcessorCount} cores");
var rooms = LoadRun.Measure(ServerKind.Rooms, options);
Console.WriteLine(rooms);
var raw = LoadRun.Measure(ServerKind.Raw, options);
Console.WriteLine(raw);
Console.WriteLine($"relay throughput ratio rooms/raw: {rooms.RelayedPerSecond / raw.RelayedPerSecond:N2}; " +
    $"p99 latency rooms {rooms.P99:N2} ms vs raw {raw.P99:N2} ms");
return 0;
