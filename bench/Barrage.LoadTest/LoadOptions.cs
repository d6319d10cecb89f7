namespace Barrage.LoadTest;

/// <summary>The load tool's flags: --rooms, --seconds, --threads, --states, --calls.</summary>
internal sealed record LoadOptions(int Rooms, int Seconds, int Threads, TrafficPlan Plan)
{
    public const string Usage = "usage: Barrage.LoadTest [--rooms 500] [--seconds 20] [--threads 4] [--states 15] [--calls 1]";

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, int> { ["--rooms"] = 500, ["--seconds"] = 20, ["--threads"] = 4, ["--states"] = 15, ["--calls"] = 1 };
        for (int i = 0; i < args.Count; i += 2)
        {
            if (!values.ContainsKey(args[i]) || i + 1 >= args.Count || !int.TryParse(args[i + 1], out int value) || value < 1)
                throw new FormatException($"bad flag or value at \"{args[i]}\".");
            values[args[i]] = value;
        }
        return new LoadOptions(values["--rooms"], values["--seconds"], values["--threads"],
            new TrafficPlan(values["--states"], values["--calls"]));
    }
}
