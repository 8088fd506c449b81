using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Quorbel.Bench.Relay;

/// <summary>
/// The bench's child processes: bots that set up, say "ready", run one measured phase on each "go" and report, and
/// the helpers that start this bench again in another role.
/// </summary>
internal static class BotProcesses
{
    /// <summary>
    /// The child side: one slice of rooms, driven over standard input and output. After each phase the latencies of
    /// all phases so far are in the output file and the summary line carries the totals so far.
    /// </summary>
    public static async Task ServeAsync(ILoad load, double rate, double warmup, double seconds, string output)
    {
        await using (load)
        {
            await load.SetupAsync();
            Console.WriteLine("ready");
            long sent = 0;
            while (Console.ReadLine() == "go")
            {
                // A collection in a bot process delays every delivery it catches, on both sides alike, and at 120,000
                // deliveries a second a few such pauses alone fill the tail: the bots collect before the phase and then,
                // where the runtime grants it, allocate the phase's few megabytes without any collection.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                bool noGc = TryStartNoGcRegion();
                var pauseAtStart = GC.GetTotalPauseDuration();
                long allocatedAtStart = GC.GetTotalAllocatedBytes();
                int gen0AtStart = GC.CollectionCount(0), gen2AtStart = GC.CollectionCount(2);
                sent += await LoadRun.RunAsync(load, rate, warmup, seconds);
                long allocated = GC.GetTotalAllocatedBytes() - allocatedAtStart;
                var paused = GC.GetTotalPauseDuration() - pauseAtStart;
                int gen0 = GC.CollectionCount(0) - gen0AtStart, gen2 = GC.CollectionCount(2) - gen2AtStart;
                bool heldNoGc = System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion;
                if (heldNoGc) GC.EndNoGCRegion();
                var snapshot = load.Snapshot();
                await using (var file = new BinaryWriter(File.Create(output)))
                    foreach (var l in snapshot.LatenciesMs) file.Write(l);
                Console.WriteLine(new JsonObject
                {
                    ["sent"] = sent,
                    ["errors"] = snapshot.Errors,
                    ["violations"] = snapshot.OrderViolations,
                    // The bots' own collections in this phase: a pause here delays every delivery it catches.
                    ["gcPauseMs"] = paused.TotalMilliseconds,
                    ["gen0"] = gen0,
                    ["gen2"] = gen2,
                    ["threads"] = ThreadPool.ThreadCount,
                    ["noGcRegion"] = noGc && heldNoGc,
                    ["allocatedMb"] = Math.Round(allocated / 1e6, 1),
                }.ToJsonString());
            }
        }
    }

    /// <summary>The largest no-collection region the runtime grants, from 1 GB down to 64 MB; false when none.</summary>
    private static bool TryStartNoGcRegion()
    {
        for (long size = 1L << 30; size >= 64L << 20; size /= 2)
        {
            try
            {
                if (GC.TryStartNoGCRegion(size)) return true;
            }
            catch (ArgumentOutOfRangeException)
            {
                // More than this runtime allows: try a smaller one.
            }
        }
        return false;
    }

    /// <summary>Starts this bench again in another role; its standard input and output are the parent's link to it.</summary>
    public static Process StartSelf(params string[] arguments) => StartSelf(null, arguments);

    /// <param name="environment">Settings for the child, e.g. its collector ("DOTNET_gcServer").</param>
    public static Process StartSelf(IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        info.ArgumentList.Add(typeof(BotProcesses).Assembly.Location);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("cannot start a bench process");
    }

    public static async Task<string> ExpectAsync(Process process, string prefix, TimeSpan timeout)
    {
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(timeout);
        if (line is null || !line.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"a bench process said '{line}' instead of '{prefix}'");
        return line;
    }
}
