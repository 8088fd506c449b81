namespace Quorbel.Bench.Relay;

/// <summary>What the bots saw: delivery latencies in ms, errors and out-of-order events.</summary>
internal sealed record LoadSnapshot(List<double> LatenciesMs, int Errors, int OrderViolations)
{
    public static LoadSnapshot Of(IEnumerable<SocketBot> bots)
    {
        var all = new List<double>();
        int errors = 0, violations = 0;
        foreach (var b in bots)
        {
            var (latencies, e, v) = b.Snapshot();
            all.AddRange(latencies);
            errors += e;
            violations += v;
        }
        return new LoadSnapshot(all, errors, violations);
    }
}
