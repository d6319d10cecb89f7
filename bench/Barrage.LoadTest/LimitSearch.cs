using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// Raises the offered load step by step, running our server and the raw relay in alternating order
/// at every step, and stops a kind once it no longer keeps up under the looser bound. The limit of a
/// kind under a bound is the largest load it kept up with at a median p99 under that bound.
/// </summary>
internal static class LimitSearch
{
    public static readonly double[] P99Bounds = [10, 25];

    public static void Run(LoadOptions options, TextWriter output)
    {
        var kinds = options.Kinds;
        var steps = kinds.ToDictionary(k => k, _ => new List<StepFigures>());
        var active = new HashSet<ServerKind>(kinds);
        int turn = 0;
        foreach (int rooms in options.Steps)
        {
            if (active.Count == 0)
                break;
            var runs = kinds.ToDictionary(k => k, _ => new List<RunResult>());
            for (int repeat = 0; repeat < options.Repeats; repeat++)
            {
                var order = turn++ % 2 == 0 ? kinds : kinds.Reverse();
                foreach (var kind in order.Where(active.Contains))
                {
                    var result = LoadRun.Measure(kind, rooms, options);
                    output.WriteLine(result);
                    runs[kind].Add(result);
                }
            }
            foreach (var kind in active.ToList())
            {
                var figures = new StepFigures(kind, rooms, runs[kind]);
                steps[kind].Add(figures);
                if (!figures.KeepsUpUnder(P99Bounds[^1]))
                    active.Remove(kind);
            }
        }

        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Summary ({options.Plan.DeliveriesPerRoomSecond} deliveries a room a second; kept up = median run delivered {RunResult.KeepUpShare:P0} of the load " +
            $"with at most {DeliveryTally.MaxLostShare:0.0 %} lost and nothing duplicated or misrouted):"));
        foreach (var kind in kinds)
            output.WriteLine(Summary(kind, steps[kind], options));
    }

    /// <summary>The largest load kept up with at a median p99 under the bound; 0 when none was.</summary>
    public static int LargestKeptUp(IEnumerable<StepFigures> steps, double p99Bound) =>
        steps.Where(s => s.KeepsUpUnder(p99Bound)).Select(s => s.Rooms).DefaultIfEmpty(0).Max();

    /// <summary>One line per kind, starting with its name and holding "p99 N ms" at the reference load, then its limits.</summary>
    private static string Summary(ServerKind kind, List<StepFigures> steps, LoadOptions options)
    {
        var reference = steps.FirstOrDefault(s => s.Rooms == options.ReferenceRooms) ?? steps[^1];
        var limits = P99Bounds.Select(bound =>
        {
            int reached = LargestKeptUp(steps, bound);
            string text = reached == 0 ? $"under {steps[0].Rooms:N0} rooms" : $"{reached:N0} rooms";
            if (reached == steps[^1].Rooms && reached == options.Steps[^1])
                text += " or more";
            return string.Create(CultureInfo.InvariantCulture, $"p99 under {bound:0} ms to {text}");
        });
        return $"{RunResult.ServerLabel(kind, options.ClusterServers),-5} {reference.Describe()}; keeps up at {string.Join(", ", limits)}";
    }
}
