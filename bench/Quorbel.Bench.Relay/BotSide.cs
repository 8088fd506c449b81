using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Quorbel.Bench.Relay;

/// <summary>
/// One side of a comparison: a server (measured for CPU) and its bots in processes of their own, a slice of whole
/// rooms each. The bots are set up once; then each measured phase starts them all together, and the latencies of
/// every phase are merged at the end. Sides run their phases in turn, so a busy machine's swings fall on all alike.
/// </summary>
internal sealed class BotSide : IAsyncDisposable
{
    private readonly List<(Process Process, string Out)> children = new();
    private readonly int serverPid;
    private readonly double phaseSeconds;
    private double serverCpu;
    private double botCpu;
    private double elapsed;
    private double botGcPauseMs;
    private int botGen0;
    private int botGen2;
    private int botThreads;
    private bool botNoGcRegion = true;
    private double botAllocatedMb;
    private JsonNode? lastSummary;

    private BotSide(int serverPid, double phaseSeconds)
    {
        this.serverPid = serverPid;
        this.phaseSeconds = phaseSeconds;
    }

    public double MeasuredSeconds { get; private set; }

    /// <summary>Starts the bots of <paramref name="role"/> against the server at <paramref name="address"/> and waits until all are set up.</summary>
    public static async Task<BotSide> StartAsync(string role, Uri address, int serverPid, int rooms, int processes, double rate,
        double warmup, double phaseSeconds, IReadOnlyDictionary<string, string>? environment = null)
    {
        var side = new BotSide(serverPid, phaseSeconds);
        try
        {
            for (int k = 0; k < processes; k++)
            {
                int slice = rooms / processes + (k < rooms % processes ? 1 : 0);
                if (slice == 0) continue;
                var output = Path.Combine(Path.GetTempPath(), "quorbel-relay-bench-" + Guid.NewGuid().ToString("N") + ".bin");
                side.children.Add((BotProcesses.StartSelf(environment, "--role", role, "--address", address.ToString(), "--rooms", slice.ToString(),
                    "--rate", Num(rate), "--warmup", Num(warmup), "--seconds", Num(phaseSeconds), "--out", output), output));
            }
            foreach (var (p, _) in side.children) await BotProcesses.ExpectAsync(p, "ready", TimeSpan.FromMinutes(5));
            return side;
        }
        catch
        {
            await side.DisposeAsync();
            throw;
        }
    }

    /// <summary>One measured phase: every bot process sends for the phase and reports.</summary>
    public async Task PhaseAsync()
    {
        double cpuAtStart = Bench.ProcessCpu.Seconds(serverPid);
        double botCpuAtStart = children.Sum(c => Bench.ProcessCpu.Seconds(c.Process.Id));
        var phase = Stopwatch.StartNew();
        foreach (var (p, _) in children) await p.StandardInput.WriteLineAsync("go");
        var summaries = new List<JsonNode>();
        foreach (var (p, _) in children)
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(phaseSeconds + 180))
                ?? throw new InvalidOperationException("a bot process ended without its summary");
            summaries.Add(JsonNode.Parse(line)!);
        }
        serverCpu += Bench.ProcessCpu.Seconds(serverPid) - cpuAtStart;
        botCpu += children.Sum(c => Bench.ProcessCpu.Seconds(c.Process.Id)) - botCpuAtStart;
        elapsed += phase.Elapsed.TotalSeconds;
        MeasuredSeconds += phaseSeconds;
        botGcPauseMs += summaries.Max(s => s["gcPauseMs"]!.GetValue<double>());
        botGen0 += summaries.Sum(s => s["gen0"]!.GetValue<int>());
        botGen2 += summaries.Sum(s => s["gen2"]!.GetValue<int>());
        botThreads = summaries.Max(s => s["threads"]!.GetValue<int>());
        botNoGcRegion &= summaries.All(s => s["noGcRegion"]!.GetValue<bool>());
        botAllocatedMb = Math.Max(botAllocatedMb, summaries.Max(s => s["allocatedMb"]!.GetValue<double>()));
        lastSummary = new JsonObject
        {
            ["sent"] = summaries.Sum(s => s["sent"]!.GetValue<long>()),
            ["errors"] = summaries.Sum(s => s["errors"]!.GetValue<int>()),
            ["violations"] = summaries.Sum(s => s["violations"]!.GetValue<int>()),
        };
    }

    /// <summary>What all phases saw together; the counts in the bots' summaries are totals since the start.</summary>
    public JsonObject Result()
    {
        var summary = lastSummary ?? throw new InvalidOperationException("no phase was run");
        var latencies = new List<double>();
        foreach (var (_, output) in children) latencies.AddRange(ReadLatencies(output));
        var stats = LoadStats.Of(latencies, summary["sent"]!.GetValue<long>(), 4, MeasuredSeconds,
            summary["errors"]!.GetValue<int>(), summary["violations"]!.GetValue<int>());
        // Cores the server kept busy while its bots sent: the same deliveries a second on every side, so their
        // ratio is the ratio of server CPU per delivery.
        stats["serverCores"] = Math.Round(serverCpu / elapsed, 3);
        stats["botCores"] = Math.Round(botCpu / elapsed, 3);
        // The bot process that paused longest, summed over the phases, and all bot processes' collections.
        stats["botGcPauseMs"] = Math.Round(botGcPauseMs, 1);
        stats["botGen0"] = botGen0;
        stats["botGen2"] = botGen2;
        stats["botThreads"] = botThreads;
        stats["botNoGcRegion"] = botNoGcRegion;
        stats["botAllocatedMbPerPhase"] = botAllocatedMb;
        return stats;
    }

    public ValueTask DisposeAsync()
    {
        foreach (var (p, output) in children)
        {
            try
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
            File.Delete(output);
        }
        children.Clear();
        return ValueTask.CompletedTask;
    }

    private static string Num(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static List<double> ReadLatencies(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var list = new List<double>(bytes.Length / 8);
        for (int i = 0; i + 8 <= bytes.Length; i += 8) list.Add(BitConverter.ToDouble(bytes, i));
        return list;
    }
}
