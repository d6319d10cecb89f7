namespace Barrage.LoadTest;

/// <summary>The figures of one measured run.</summary>
internal sealed record RunResult(ServerKind Kind, int Clients, int Playing, double RelayedPerSecond, double DeliveredPerSecond,
    double P50, double P99, double CpuPercent, double MemoryMegabytes, double PeakMemoryMegabytes)
{
    public override string ToString() =>
        $"{Kind,-6} clients {Playing}/{Clients} playing | relayed {RelayedPerSecond,9:N0}/s | delivered {DeliveredPerSecond,9:N0}/s | " +
        $"latency p50 {P50,6:N2} ms p99 {P99,6:N2} ms | server CPU {CpuPercent,5:N1}% | memory {MemoryMegabytes,6:N1} MB (peak {PeakMemoryMegabytes:N1} MB)";
}
