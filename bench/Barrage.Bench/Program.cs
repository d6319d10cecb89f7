using Barrage.Bench;

Console.WriteLine("Headless frame benchmark (60 frames a second of game time, one thread)");
FrameBenchmark.Print(FrameBenchmark.Measure("engine-500", EngineScene.Create()));
FrameBenchmark.Print(FrameBenchmark.Measure("training", TrainingBenchmark.Create()));
FrameBenchmark.Print(FrameBenchmark.Measure("playgame", PlayGameBenchmark.Create(), frames: 10000));
