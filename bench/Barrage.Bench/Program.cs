using Barrage.Bench;

// --relay-alloc [ROOMS] [SECONDS]: bytes the room server allocates per relayed message, instead of the frame figures.
if (args.Length > 0 && args[0] == "--relay-alloc-server")
    return RelayAllocationBenchmark.Serve();
if (args.Length > 0 && args[0] == "--relay-alloc")
{
    // A missing, unreadable, zero or negative number gives the default: "--relay-alloc 0 5" runs
    // 100 rooms for 5 seconds.
    int rooms = args.Length > 1 && int.TryParse(args[1], out int askedRooms) && askedRooms > 0 ? askedRooms : 100;
    int seconds = args.Length > 2 && int.TryParse(args[2], out int askedSeconds) && askedSeconds > 0 ? askedSeconds : 10;
    return RelayAllocationBenchmark.Run(rooms, seconds);
}

// --crypto: what a call of the runtime's ciphers and HMAC costs, instead of the frame figures.
if (args.Length > 0 && args[0] == "--crypto")
    return CryptoCostBenchmark.Run();

// --referee [ROOMS] [SECONDS]: the duel referee's own CPU time for that many rooms' traffic, instead of the frame figures.
if (args.Length > 0 && args[0] == "--referee")
{
    int rooms = args.Length > 1 && int.TryParse(args[1], out int askedRooms) && askedRooms > 0 ? askedRooms : 1000;
    int seconds = args.Length > 2 && int.TryParse(args[2], out int askedSeconds) && askedSeconds > 0 ? askedSeconds : 10;
    return RefereeBenchmark.Run(rooms, seconds);
}

// --soak [MINUTES]: memory over minutes of training instead of the frame figures.
if (args.Length > 0 && args[0] == "--soak")
{
    int minutes = args.Length > 1 && int.TryParse(args[1], out int asked) && asked > 0 ? asked : 10;
    return SoakRun.Run(minutes);
}

Console.WriteLine("Headless frame benchmark (60 frames a second of game time, one thread; nothing is drawn in any scene).");
Console.WriteLine(EngineScene.Description);
var engine = EngineScene.Create();
FrameBenchmark.Print(FrameBenchmark.Measure("engine-500", engine));
var (moving, total) = EngineScene.MovingBodies(engine);
Console.WriteLine($"engine-500: {moving} of {total} physics bodies moved in the second after the measured frames");
// Doubling avoids a rounded half: of 150 bodies, 74 moving warns and 75 does not.
if (moving * 2 < total)
{
    Console.Error.WriteLine($"WARNING: {total - moving} of {total} bodies lay still; the engine-500 figure measures a mostly sleeping physics world.");
    Environment.ExitCode = 1;
}
FrameBenchmark.Print(FrameBenchmark.Measure("training", TrainingBenchmark.Create()));
FrameBenchmark.Print(FrameBenchmark.Measure("playgame", PlayGameBenchmark.Create(), frames: 10000));
return Environment.ExitCode;
