namespace Quorbel.Bench.Relay;

/// <summary>What the bots saw: delivery latencies in ms, errors and out-of-order events.</summary>
internal sealed record LoadSnapshot(List<double> LatenciesMs, int Errors, int OrderViolations);
