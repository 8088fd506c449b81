using System.Diagnostics;
using System.Text.Json.Nodes;

/// <summary>
/// An open-loop load at a fixed rate: request i is due at start + i / rate whatever the answers before it
/// did, and its latency counts from when it was due, so a stall shows in the tail instead of slowing the
/// load (wrk's closed loop hides it). Runs in its own process, so the server's process only serves.
/// </summary>
internal static class FixedRateLoad
{
    public const string Mode = "--fixed-rate";
    public const string ChildVariable = "QUORBEL_BENCH_LOAD_CHILD";

    /// <summary>
    /// Child side: args are Mode, url, rate, seconds, then nothing (GET), a form body and a token, or "@FILE": a pool
    /// of "body&lt;TAB&gt;token" lines, each sent once in order (the run fails if the pool is shorter than the run).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var url = new Uri(args[1]);
        var rate = int.Parse(args[2]);
        var seconds = int.Parse(args[3]);
        var pool = args.Length == 5 && args[4].StartsWith('@')
            ? File.ReadLines(args[4][1..]).Select(l => l.Split('\t', 2)).Select(p => (Body: p[0], Token: p[1])).ToArray()
            : args.Length > 5 ? [(Body: args[4], Token: args[5])] : null;
        if (pool is not null && pool.Length > 1 && pool.Length < rate * (seconds + 1))
        {
            Console.Error.WriteLine($"The pool of {pool.Length} requests is shorter than {rate * (seconds + 1)} at {rate}/s for {seconds + 1} s.");
            return 2;
        }
        var next = 0;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Warm the connections and the path for a second at the same rate, then measure.
        await LoadAsync(http, url, Next, rate, 1);
        var (latencies, failed) = await LoadAsync(http, url, Next, rate, seconds);
        latencies.Sort();
        var json = new JsonObject
        {
            ["requests"] = latencies.Count + failed,
            ["failed"] = failed,
            ["p50_ms"] = Math.Round(Percentile(latencies, 0.50), 3),
            ["p99_ms"] = Math.Round(Percentile(latencies, 0.99), 3),
            ["max_ms"] = Math.Round(latencies.Count == 0 ? 0 : latencies[^1], 3),
        };
        Console.WriteLine(json.ToJsonString());
        return 0;

        (string Body, string Token)? Next() => pool is null ? null : pool.Length == 1 ? pool[0] : pool[next++];
    }

    /// <summary>Parent side: runs the child against the server and reads its line; a body "@FILE" is a pool (no token).</summary>
    public static JsonNode Measure(Uri address, string path, int rate, int seconds, string? body, string? token)
    {
        // Always "dotnet exec <this dll>": the same build whether the bench was started by dotnet run, its
        // apphost or dotnet itself.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(FixedRateLoad).Assembly.Location);
        // A child that did not take its mode must not start a bench of its own.
        start.Environment[ChildVariable] = "1";
        foreach (var a in new[] { Mode, new Uri(address, path).ToString(), rate.ToString(), seconds.ToString() })
        {
            start.ArgumentList.Add(a);
        }
        if (body is not null)
        {
            start.ArgumentList.Add(body);
            if (token is not null) start.ArgumentList.Add(token);
        }
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()
            ?? throw new InvalidOperationException($"The fixed-rate load on {path} printed nothing.");
        var result = JsonNode.Parse(line)!;
        if ((int)result["failed"]! > 0)
        {
            throw new InvalidOperationException($"The fixed-rate load saw failed answers on {path}: {line}");
        }
        return result;
    }

    private static async Task<(List<double> Latencies, int Failed)> LoadAsync(
        HttpClient http, Uri url, Func<(string Body, string Token)?> next, int rate, int seconds)
    {
        var total = rate * seconds;
        var latencies = new List<double>(total);
        var failed = 0;
        var pending = new List<Task>(total);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < total; i++)
        {
            var due = (double)i / rate;
            var ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002)
            {
                await Task.Delay(TimeSpan.FromSeconds(ahead - 0.001));
            }
            while (clock.Elapsed.TotalSeconds < due)
            {
                Thread.SpinWait(50);
            }
            pending.Add(SendAsync(due, next()));
        }
        await Task.WhenAll(pending);
        return (latencies, failed);

        async Task SendAsync(double due, (string Body, string Token)? form)
        {
            using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, url);
            if (form is var (body, token))
            {
                request.Headers.Authorization = new("Bearer", token);
                request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            }
            var ok = false;
            try
            {
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                ok = response.IsSuccessStatusCode;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            var ms = (clock.Elapsed.TotalSeconds - due) * 1000;
            lock (latencies)
            {
                if (ok)
                {
                    latencies.Add(ms);
                }
                else
                {
                    failed++;
                }
            }
        }
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
