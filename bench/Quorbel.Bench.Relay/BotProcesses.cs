using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Quorbel.Bench.Relay;

/// <summary>
/// Bots in processes of their own, a slice of whole rooms each: every child sets up, says "ready", starts sending
/// on "go" and hands back its latencies in a file. The parent starts them all together and merges what they saw.
/// </summary>
internal static class BotProcesses
{
    /// <summary>Runs the bots against the server at <paramref name="address"/>; <paramref name="serverPid"/> is measured for CPU.</summary>
    public static async Task<JsonObject> RunAsync(string role, Uri address, int serverPid, int rooms, int processes, double rate, double warmup, double seconds)
    {
        var children = new List<(Process Process, string Out)>();
        try
        {
            for (int k = 0; k < processes; k++)
            {
                int slice = rooms / processes + (k < rooms % processes ? 1 : 0);
                if (slice == 0) continue;
                var output = Path.Combine(Path.GetTempPath(), "quorbel-relay-bench-" + Guid.NewGuid().ToString("N") + ".bin");
                children.Add((Start(role, address, slice, rate, warmup, seconds, output), output));
            }
            foreach (var (p, _) in children) await ExpectAsync(p, "ready", TimeSpan.FromMinutes(5));
            double cpuAtStart = Bench.ProcessCpu.Seconds(serverPid);
            double botCpuAtStart = children.Sum(c => Bench.ProcessCpu.Seconds(c.Process.Id));
            var phase = System.Diagnostics.Stopwatch.StartNew();
            foreach (var (p, _) in children) await p.StandardInput.WriteLineAsync("go");
            var latencies = new List<double>();
            long sent = 0;
            int errors = 0, violations = 0;
            foreach (var (p, output) in children)
            {
                var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(warmup + seconds + 120))
                    ?? throw new InvalidOperationException("a bot process ended without its summary");
                var summary = JsonNode.Parse(line)!;
                sent += summary["sent"]!.GetValue<long>();
                errors += summary["errors"]!.GetValue<int>();
                violations += summary["violations"]!.GetValue<int>();
                latencies.AddRange(ReadLatencies(output));
            }
            double serverCpu = Bench.ProcessCpu.Seconds(serverPid) - cpuAtStart;
            double botCpu = children.Sum(c => Bench.ProcessCpu.Seconds(c.Process.Id)) - botCpuAtStart;
            var stats = LoadStats.Of(latencies, sent, 4, seconds, errors, violations);
            // Cores the server kept busy while the bots sent: the same deliveries a second on both sides, so their
            // ratio is the ratio of server CPU per delivery.
            stats["serverCores"] = Math.Round(serverCpu / phase.Elapsed.TotalSeconds, 3);
            stats["botCores"] = Math.Round(botCpu / phase.Elapsed.TotalSeconds, 3);
            return stats;
        }
        finally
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
        }
    }

    /// <summary>The child side: one slice of rooms, driven over standard input and output.</summary>
    public static async Task ServeAsync(ILoad load, double rate, double warmup, double seconds, string output)
    {
        await using (load)
        {
            await load.SetupAsync();
            Console.WriteLine("ready");
            if (Console.ReadLine() != "go") return;
            long sent = await LoadRun.RunAsync(load, rate, warmup, seconds);
            var snapshot = load.Snapshot();
            await using (var file = new BinaryWriter(File.Create(output)))
                foreach (var l in snapshot.LatenciesMs) file.Write(l);
            Console.WriteLine(new JsonObject
            {
                ["sent"] = sent,
                ["errors"] = snapshot.Errors,
                ["violations"] = snapshot.OrderViolations,
            }.ToJsonString());
            Console.ReadLine(); // stay up until the parent has read this process's CPU time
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

    private static Process Start(string role, Uri address, int rooms, double rate, double warmup, double seconds, string output) =>
        StartSelf("--role", role, "--address", address.ToString(), "--rooms", rooms.ToString(), "--rate", Num(rate),
            "--warmup", Num(warmup), "--seconds", Num(seconds), "--out", output);

    private static string Num(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static List<double> ReadLatencies(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var list = new List<double>(bytes.Length / 8);
        for (int i = 0; i + 8 <= bytes.Length; i += 8) list.Add(BitConverter.ToDouble(bytes, i));
        return list;
    }
}
