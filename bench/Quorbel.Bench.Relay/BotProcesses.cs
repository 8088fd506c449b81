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
                sent += await LoadRun.RunAsync(load, rate, warmup, seconds);
                var snapshot = load.Snapshot();
                await using (var file = new BinaryWriter(File.Create(output)))
                    foreach (var l in snapshot.LatenciesMs) file.Write(l);
                Console.WriteLine(new JsonObject
                {
                    ["sent"] = sent,
                    ["errors"] = snapshot.Errors,
                    ["violations"] = snapshot.OrderViolations,
                }.ToJsonString());
            }
        }
    }

    /// <summary>Starts this bench again in another role; its standard input and output are the parent's link to it.</summary>
    public static Process StartSelf(params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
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
