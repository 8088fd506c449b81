/*
 * Turns the raw latencies and counts of one run into a JSON object, where expected deliveries are
 * cards sent times bots per room.
 */
using System.Text.Json.Nodes;

namespace Quorbel.Bench.Relay;

/// <summary>Percentiles and rates of one measured run.</summary>
internal static class LoadStats
{
    public static JsonObject Of(List<double> latencies, long sent, int perRoom, double seconds, int errors, int violations)
    {
        // Sorts the caller's list in place; the percentiles and the maximum rely on this order.
        latencies.Sort();
        // Nearest-rank percentile: with 5 values, 0.50 gives rank 3, index 2. An empty list gives
        // NaN.
        double P(double q) => latencies.Count == 0 ? double.NaN
            : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
        return new JsonObject
        {
            ["eventsSent"] = sent,
            ["deliveries"] = latencies.Count,
            ["expectedDeliveries"] = sent * perRoom,
            ["deliveriesPerSecond"] = Math.Round(latencies.Count / seconds, 1),
            ["p50Ms"] = Math.Round(P(0.50), 3),
            ["p99Ms"] = Math.Round(P(0.99), 3),
            ["maxMs"] = Math.Round(latencies.Count == 0 ? double.NaN : latencies[^1], 3),
            ["errors"] = errors,
            ["orderViolations"] = violations,
        };
    }
}
