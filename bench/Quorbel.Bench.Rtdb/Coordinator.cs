/*
 * Runs the whole bench from one process and prints one JSON object. RunAsync starts the server, a
 * baseline server and, if found, Redis, waits until they answer, then measures throughput and
 * afterwards fan-out latency over several transports. Listening clients live in child processes
 * steered by text commands: a command goes out through SendAsync, and its answer is awaited
 * through ExpectAsync. FanOutAsync is the common loop for the transports, which differ only in the
 * send function they pass in. The finally block stops every process and removes the temporary
 * folder, whatever happened before.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Bench.Rtdb;

/// <summary>Starts the processes, runs the three measurements and prints the JSON line.</summary>
public static class Coordinator
{
    /// <summary>
    /// Used for the database's writers and for Redis's, so both throughput figures come from the
    /// same number of concurrent appends.
    /// </summary>
    private const int Writers = 8;
    /// <summary>
    /// Keeps the sequence numbers of the fan-out runs apart: the database starts from 0, SignalR
    /// from 1,000,000, Redis from 2,000,000 and raw WebSockets from 3,000,000. A late line of one
    /// run then can't pass for a line of another, as long as warmup plus appends stays below a
    /// million.
    /// </summary>
    private const int BaselineSeqOffset = 1_000_000;
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    public static async Task<int> RunAsync(string[] args)
    {
        var listeners = Option(args, "--listeners", 1000);
        var processes = Option(args, "--processes", 4);
        var appends = Option(args, "--appends", 40);
        var warmup = Option(args, "--warmup", 5);
        var seconds = Option(args, "--seconds", 5);
        var throughputListeners = Option(args, "--throughput-listeners", 100);
        // Both servers run the same collector: "server" (one heap per --gc-heaps, 0 for one per core) or
        // "workstation" (the standalone server's default). On a machine other work shares, a server collection
        // with a heap per core waits for as many collector threads to get a core.
        var gc = OptionText(args, "--gc") ?? "server";
        var gcHeaps = Option(args, "--gc-heaps", 4);
        // An unknown value throws here, before any process or folder exists that would need
        // cleaning up.
        var gcServer = gc switch
        {
            "server" => "1",
            "workstation" => "0",
            _ => throw new ArgumentException("--gc is server or workstation"),
        };
        // The bench starts its own assembly again for the baseline server and the listeners; the
        // first argument picks the mode.
        var benchDll = typeof(Coordinator).Assembly.Location;
        // Without the option, the path climbs five levels from the bench's output folder to the
        // repository root and takes the server's Release build, whichever configuration the bench
        // itself was built in.
        var serverDll = OptionText(args, "--server-dll")
            ?? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(benchDll)!, "../../../../../src/Quorbel.Server/bin/Release/net10.0/Quorbel.Server.dll"));

        var folder = Path.Combine(Path.GetTempPath(), "quorbel-bench-rtdb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The trailing slash matters to clients, which resolve relative paths such as "ping"
        // against this address; it is trimmed where the address is given to a server to listen on.
        var serverUrl = $"http://127.0.0.1:{FreePort()}/";
        var baselineUrl = $"http://127.0.0.1:{FreePort()}/";
        Log($"folder {folder}; server {serverDll}");

        var gcEnvironment = new Dictionary<string, string> { ["DOTNET_gcServer"] = gcServer };
        // For example, 12 heaps are passed as "c". With 0 the variable stays unset and the runtime
        // chooses.
        if (gc == "server" && gcHeaps > 0)
            gcEnvironment["DOTNET_GCHeapCount"] = gcHeaps.ToString("x", CultureInfo.InvariantCulture); // the runtime reads it in hex
        var server = new ChildProcess("dotnet", [serverDll], Path.Combine(folder, "server.log"), new Dictionary<string, string>(gcEnvironment)
        {
            ["Quorbel__Urls__0"] = serverUrl.TrimEnd('/'),
            ["Quorbel__DataFolder"] = Path.Combine(folder, "data"),
            ["Quorbel__Auth__RequestsPerAddress"] = "100000000", // every bot signs in from 127.0.0.1
            ["Quorbel__Auth__AnonymousRequestsPerAddress"] = "100000000",
            // The bench measures the hub, not the players' chat rate.
            ["Quorbel__Rtdb__ChatBurst"] = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Logging__LogLevel__Default"] = "Warning",
        }, folder);
        // Gets the same collector settings as the server, so that the two differ in what they
        // serve and not in how they collect.
        var baseline = new ChildProcess("dotnet", [benchDll, BaselineServer.Mode, baselineUrl.TrimEnd('/')], Path.Combine(folder, "baseline.log"),
            gcEnvironment, folder);
        var redisServer = FindOnPath("redis-server");
        // Port 0 tells the listener processes, which get it as an argument, that there is no Redis
        // in this run.
        var redisPort = redisServer is null ? 0 : FreePort();
        ChildProcess? redis = null;
        if (redisServer is not null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "redis"));
            // Every append written to the log and synced before the reply, as the tree's are.
            redis = new ChildProcess(redisServer, ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                "--dir", Path.Combine(folder, "redis"), "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no"],
                Path.Combine(folder, "redis.log"));
        }
        else
        {
            Log("no redis-server on the path (apt-get install redis-server): the Redis baseline is left out");
        }
        var children = new List<ChildProcess>();
        var clients = new BenchClients(new Uri(serverUrl));
        try
        {
            await WaitUpAsync(serverUrl);
            await WaitUpAsync(baselineUrl);

            // These clients stay connected through all the measurements; the first one also does
            // the database fan-out's appends.
            var writers = await clients.ConnectManyAsync(Writers);

            // ---- 1. throughput ----
            var (perSecond0, _) = await ThroughputAsync(writers, seconds, null, 0);
            Log($"throughput, no listener: {perSecond0:F0} appends/s");
            double perSecond100;
            double cpuPerAppend100;
            double? redisPerSecond0 = null;
            double? redisPerSecond100 = null;
            if (redis is not null)
            {
                await WaitRedisAsync(redisPort);
                redisPerSecond0 = await RedisThroughputAsync(redisPort, seconds);
                Log($"redis throughput, no subscriber: {redisPerSecond0:F0} appends/s");
            }
            // The same clients also subscribe to Redis, so its appends/s with as many subscribers is measured beside.
            await using (var few = new ChildProcess("dotnet", [benchDll, ListenerProcess.Mode, serverUrl, "-", throughputListeners.ToString(CultureInfo.InvariantCulture), redisPort.ToString(CultureInfo.InvariantCulture)],
                             Path.Combine(folder, "throughput-listeners.log")))
            {
                // The order is fixed: READY, then SUB, then SUBBED. Only after that does every
                // listener count towards the deliveries ThroughputAsync waits for.
                await few.ExpectAsync("READY", TimeSpan.FromSeconds(300));
                await few.SendAsync("SUB");
                await few.ExpectAsync("SUBBED", TimeSpan.FromSeconds(300));
                // Read after the subscriptions are in place, so their cost stays out of the
                // figure.
                var cpuBefore = server.CpuTime;
                (perSecond100, var appended100) = await ThroughputAsync(writers, seconds, few, throughputListeners);
                // ThroughputAsync returns only after waiting for the deliveries, so the CPU time
                // includes the fan-out and not just the appends. The Max avoids dividing by zero
                // when nothing was appended.
                cpuPerAppend100 = (server.CpuTime - cpuBefore).TotalMicroseconds / Math.Max(1, appended100);
                Log($"throughput, {throughputListeners} listeners: {perSecond100:F0} appends/s");
                if (redis is not null)
                {
                    // Runs while the listener process is still alive; it is disposed of at the end
                    // of this block, before the fan-out's listeners start.
                    redisPerSecond100 = await RedisThroughputAsync(redisPort, seconds);
                    Log($"redis throughput, {throughputListeners} subscribers: {redisPerSecond100:F0} appends/s");
                }
            }

            // ---- 2. fan-out through the realtime database ----
            for (var p = 0; p < processes; p++)
            {
                // Spreads the remainder over the first processes: 10 listeners in 4 processes
                // become 3, 3, 2 and 2.
                var n = listeners / processes + (p < listeners % processes ? 1 : 0);
                children.Add(new ChildProcess("dotnet", [benchDll, ListenerProcess.Mode, serverUrl, baselineUrl, n.ToString(CultureInfo.InvariantCulture), redisPort.ToString(CultureInfo.InvariantCulture)],
                    Path.Combine(folder, $"listeners-{p}.log")));
            }
            await Task.WhenAll(children.Select(c => c.ExpectAsync("READY", TimeSpan.FromSeconds(600))));
            Log($"{listeners} listening clients in {processes} processes");
            var (writer, uid) = writers[0];
            // Checks that appends are accepted before anything is timed. Its sequence number 0
            // lies outside the measured ones, which begin at 1.
            if (!await BenchClients.Completion(writer.Reference("FreeBoard").Push().SetValue(BenchLine.Create(uid, 0, 0))))
                throw new InvalidOperationException("append refused");
            await AllAsync(children, "SUB", "SUBBED");

            // The send stamp is taken just before the append, so the latency covers the server's
            // storing as well as the delivery. Stopwatch ticks can be compared between processes
            // because they all run on this machine.
            async Task<bool> AppendAsync(long seq) =>
                await BenchClients.Completion(writer.Reference("FreeBoard").Push().SetValue(BenchLine.Create(uid, seq, Stopwatch.GetTimestamp())));
            var serverCpu = server.CpuTime;
            var rtdb = await FanOutAsync(children, appends, warmup, 0, AppendAsync);
            // The CPU window spans the warmup too, so it is divided by all the appends: 45 with
            // the defaults, 40 measured and 5 for warmup.
            var rtdbCpuMs = (server.CpuTime - serverCpu).TotalMilliseconds / (appends + warmup);
            // Waits for every child's answer, so the next transport is measured only once the
            // children have left the database.
            await AllAsync(children, "UNSUB", "UNSUBBED");

            // ---- 3. the same message through a plain SignalR group ----
            await using var hub = new HubConnectionBuilder().WithUrl(new Uri(new Uri(baselineUrl), BaselineHub.Route.TrimStart('/'))).Build();
            await hub.StartAsync();
            async Task<bool> BroadcastAsync(long seq)
            {
                var line = BenchLine.Create(uid, seq, Stopwatch.GetTimestamp()).ToJsonString();
                // Carries the same line as the database run, wrapped in the same event type.
                // InvokeAsync returns when the hub method has finished, as the database append
                // returns when acknowledged.
                await hub.InvokeAsync(nameof(BaselineHub.Broadcast), new RtdbEvent("s1", RtdbEventKind.ChildAdded, "FreeBoard", "k" + seq, line));
                return true;
            }
            var baselineCpu = baseline.CpuTime;
            var plain = await FanOutAsync(children, appends, warmup, BaselineSeqOffset, BroadcastAsync);
            var plainCpuMs = (baseline.CpuTime - baselineCpu).TotalMilliseconds / (appends + warmup);

            // ---- 4. the harness's floor: the same frame's bytes written to the same clients by bare Kestrel WebSockets ----
            using var rawSender = new ClientWebSocket();
            // ClientWebSocket takes only ws or wss addresses, so the scheme is swapped while host,
            // port and query are kept.
            await rawSender.ConnectAsync(new UriBuilder(new Uri(new Uri(baselineUrl), RawFanout.Route.TrimStart('/') + "?send=1")) { Scheme = "ws" }.Uri, CancellationToken.None);
            async Task<bool> RawSendAsync(long seq)
            {
                var line = BenchLine.Create(uid, seq, Stopwatch.GetTimestamp()).ToJsonString();
                // This completes once the frame is handed to the socket, with no reply from the
                // server; FanOutAsync learns of the arrival from the listeners' GOT lines.
                await rawSender.SendAsync(RawFrame(new RtdbEvent("", RtdbEventKind.ChildAdded, "FreeBoard", "k" + seq, line)), WebSocketMessageType.Text, true, CancellationToken.None);
                return true;
            }
            var raw = await FanOutAsync(children, appends, warmup, 3 * BaselineSeqOffset, RawSendAsync);

            // ---- 5. Redis: each line stored (synced) and then published to the same clients ----
            (double P50, double P99, double LastP99, int Count)? viaRedis = null;
            if (redis is not null)
            {
                using var line = await RespConnection.OpenAsync(redisPort);
                async Task<bool> StoreAndPublishAsync(long seq)
                {
                    var text = BenchLine.Create(uid, seq, Stopwatch.GetTimestamp()).ToJsonString();
                    // Each command's reply is read before the next is sent, so the line is stored
                    // before it is published. The stamp was taken before the store, which
                    // therefore counts in the latency.
                    await line.SendAsync("RPUSH", "FreeBoard", text);
                    line.Read();
                    await line.SendAsync("PUBLISH", "chat", text);
                    line.Read();
                    return true;
                }
                viaRedis = await FanOutAsync(children, appends, warmup, 2 * BaselineSeqOffset, StoreAndPublishAsync);
            }

            // Ratios are taken from the unrounded figures. Members for Redis are null when it
            // wasn't run, so the set of names stays the same.
            var result = new JsonObject
            {
                ["p50_ms"] = Round(rtdb.P50),
                ["p99_ms"] = Round(rtdb.P99),
                ["last_p99_ms"] = Round(rtdb.LastP99),
                ["baseline_group_p50_ms"] = Round(plain.P50),
                ["baseline_group_p99_ms"] = Round(plain.P99),
                ["baseline_group_last_p99_ms"] = Round(plain.LastP99),
                ["p99_ratio_to_baseline"] = Round(rtdb.P99 / plain.P99),
                ["raw_p50_ms"] = Round(raw.P50),
                ["raw_p99_ms"] = Round(raw.P99),
                ["raw_last_p99_ms"] = Round(raw.LastP99),
                ["server_cpu_ms_per_fanout"] = Round(rtdbCpuMs),
                ["baseline_cpu_ms_per_fanout"] = Round(plainCpuMs),
                ["server_cpu_us_per_append_100"] = Math.Round(cpuPerAppend100),
                ["appends_per_s_0"] = Math.Round(perSecond0),
                ["appends_per_s_100"] = Math.Round(perSecond100),
                ["redis_p99_ms"] = viaRedis is { } r ? Round(r.P99) : null,
                ["redis_last_p99_ms"] = viaRedis is { } r2 ? Round(r2.LastP99) : null,
                ["redis_appends_per_s_0"] = redisPerSecond0 is { } rs ? Math.Round(rs) : null,
                ["redis_appends_per_s_100"] = redisPerSecond100 is { } rs100 ? Math.Round(rs100) : null,
                ["appends_ratio_to_redis_0"] = redisPerSecond0 is { } r0 ? Round(perSecond0 / r0) : null,
                ["appends_ratio_to_redis_100"] = redisPerSecond100 is { } r100 ? Round(perSecond100 / r100) : null,
                ["gc"] = gc,
                ["gc_heaps"] = gc == "server" ? gcHeaps : null,
                ["listeners"] = listeners,
                ["listener_processes"] = processes,
                ["appends"] = appends,
                ["deliveries"] = rtdb.Count,
            };
            // The only write to stdout here; progress goes to stderr through Log, so the output
            // can be piped as pure JSON.
            Console.WriteLine(result.ToJsonString());
            // Closed while the server is still up, before the finally block kills it.
            foreach (var (c, _) in writers)
                await c.DisposeAsync();
            return 0;
        }
        finally
        {
            // Listeners go first, so they can quit in an orderly way while the servers still run.
            foreach (var child in children)
                await child.DisposeAsync();
            if (redis is not null)
            {
                // Killing first spares DisposeAsync its wait for a reaction to QUIT; it then
                // mostly releases the handles and the log.
                redis.Kill();
                await redis.DisposeAsync();
            }
            baseline.Kill();
            server.Kill();
            await baseline.DisposeAsync();
            await server.DisposeAsync();
            clients.Dispose();
            // With this variable set to anything, the folder with the logs and the server's data
            // survives for inspection. A failed delete is ignored so that it can't hide the
            // result.
            if (Environment.GetEnvironmentVariable("QUORBEL_BENCH_KEEP") is null)
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Appends per second of 8 writers, each waiting for its append to be acknowledged; then waits for the listeners to have them all.</summary>
    private static async Task<(double PerSecond, long Appended)> ThroughputAsync(List<(Quorbel.Platform.RealtimeDb.RealtimeDbClient Client, string Uid)> writers, int seconds, ChildProcess? listening, int listeningClients)
    {
        long appended = 0;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(writers.Select(async w =>
        {
            // The clock is checked only before an append, so the last ones finish a little after
            // the limit. That is why the rate is divided by the time really elapsed and not by the
            // seconds asked for.
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                // A refused append isn't counted, and the writer simply tries again. The count is
                // interlocked because writers resume on different threads.
                if (await BenchClients.Completion(w.Client.Reference("FreeBoard").Push().SetValue(BenchLine.Create(w.Uid, 0, 0))))
                    Interlocked.Increment(ref appended);
            }
        }));
        // Taken before the wait below, so draining the listeners doesn't lower the rate.
        var perSecond = appended / stop.Elapsed.TotalSeconds;
        if (listening is not null)
        {
            var wait = Stopwatch.StartNew();
            long got = 0;
            while (wait.Elapsed < StepTimeout)
            {
                await listening.SendAsync("COUNT");
                got = long.Parse((await listening.ExpectAsync("COUNT", StepTimeout)).Split(' ')[1], CultureInfo.InvariantCulture);
                // Each append should reach each client: 2,000 appends to 100 clients make 200,000
                // deliveries. If they don't all arrive within the step timeout, the shortfall
                // shows in the log and the run goes on.
                if (got >= appended * listeningClients)
                    break;
                await Task.Delay(100);
            }
            Log($"  listeners got {got} of {appended * listeningClients} deliveries");
        }
        return (perSecond, appended);
    }

    /// <summary>
    /// Sends one line at a time and waits until every child has reported it before sending the
    /// next, so appends never queue behind each other. It returns the median and 99th percentile of
    /// all deliveries, and the 99th percentile of the slowest report per append.
    /// </summary>
    private static async Task<(double P50, double P99, double LastP99, int Count)> FanOutAsync(
        List<ChildProcess> children, int appends, int warmup, long seqOffset, Func<long, Task<bool>> send)
    {
        var lasts = new List<double>();
        for (var i = 1; i <= warmup + appends; i++)
        {
            // With a warmup of 5 this happens before the sixth append: the children are told to
            // reset, and the warmup's maxima are dropped here.
            if (i == warmup + 1)
            {
                await AllAsync(children, "RESET", "RESET");
                lasts.Clear();
            }
            var seq = seqOffset + i;
            // The space after the number keeps "GOT 1" from matching "GOT 10". ToList starts the
            // waiting now; a lazy Select would start it only at WhenAll, after the send.
            var got = children.Select(c => c.ExpectAsync($"GOT {seq} ", StepTimeout)).ToList();
            if (!await send(seq))
                throw new InvalidOperationException("append refused");
            var lines = await Task.WhenAll(got);
            // The third field is the child's latency in milliseconds, so "GOT 7 12.5" gives 12.5;
            // the largest over the children stands for the append.
            lasts.Add(lines.Max(l => double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)));
            await Task.Delay(20);
        }
        var all = new List<double>();
        foreach (var child in children)
        {
            await child.SendAsync("REPORT");
            var line = await child.ExpectAsync("LAT", StepTimeout);
            // Raw latencies from all the children are merged before the percentiles are taken,
            // since percentiles of separate processes can't be averaged into one. Skip drops the
            // leading "LAT".
            all.AddRange(line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)));
        }
        // Percentile indexes straight into the list and needs it in ascending order.
        all.Sort();
        lasts.Sort();
        Log($"  {all.Count} deliveries: p50 {Percentile(all, 0.5):F1} p99 {Percentile(all, 0.99):F1} max {all[^1]:F1}; last of each append p99 {Percentile(lasts, 0.99):F1} ms");
        return (Percentile(all, 0.5), Percentile(all, 0.99), Percentile(lasts, 0.99), all.Count);
    }

    /// <summary>An <see cref="RtdbHubMethods.OnEventBatches"/> record with one event, serialized as the hubs' JSON protocol does.</summary>
    private static byte[] RawFrame(RtdbEvent e)
    {
        // Type 1 is an invocation in the SignalR JSON protocol. The method takes a single
        // argument, an array of batches, hence the nested arrays; the Web defaults give the
        // camel-case names.
        var json = JsonSerializer.SerializeToUtf8Bytes(new
        {
            type = 1,
            target = RtdbHubMethods.OnEventBatches,
            arguments = new object[] { new[] { new RtdbEventBatch("s1", [e]) } },
        }, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        // The protocol ends each record with this byte, and the listeners split what they receive
        // on it.
        return [.. json, 0x1e];
    }

    private static async Task AllAsync(List<ChildProcess> children, string command, string answer)
    {
        // Waiting starts in every child before the first command is sent, and the commands go out
        // without waiting for answers in between, so the children work in parallel.
        var answers = children.Select(c => c.ExpectAsync(answer, TimeSpan.FromSeconds(300))).ToList();
        foreach (var c in children)
            await c.SendAsync(command);
        await Task.WhenAll(answers);
    }

    /// <summary>8 writers, each storing a line (synced) and then publishing it, one at a time.</summary>
    private static async Task<double> RedisThroughputAsync(int port, int seconds)
    {
        long appended = 0;
        var stop = Stopwatch.StartNew();
        // Read is a blocking call, so each writer is put on the thread pool; otherwise the first
        // would hold up the start of the others. Each has its own connection, which keeps replies
        // matched to their commands.
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            using var redis = await RespConnection.OpenAsync(port);
            var text = BenchLine.Create("w" + w, 0, 0).ToJsonString();
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                await redis.SendAsync("RPUSH", "FreeBoard", text);
                redis.Read();
                await redis.SendAsync("PUBLISH", "chat", text);
                redis.Read();
                Interlocked.Increment(ref appended);
            }
        })));
        return appended / stop.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Polls until Redis answers PING with PONG. A refused connection only means that it isn't
    /// listening yet; any other reply is also tried again, for up to a minute.
    /// </summary>
    private static async Task WaitRedisAsync(int port)
    {
        var wait = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var redis = await RespConnection.OpenAsync(port);
                await redis.SendAsync("PING");
                if (redis.Read() is "PONG")
                    return;
            }
            catch (SocketException)
            {
            }
            if (wait.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("redis-server did not start");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Splits on a colon, as Unix path lists do, and returns the first match, or null when the file
    /// is in none of the folders.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Polls "ping" until it returns a success status. A refused connection, an error status and a
    /// request over two seconds all lead to another try, and after two minutes it gives up.
    /// </summary>
    private static async Task WaitUpAsync(string url)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(2) };
        var wait = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var response = await http.GetAsync("ping");
                if (response.IsSuccessStatusCode)
                    return;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
            }
            if (wait.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException($"{url} did not start");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return, so that the child
    /// process can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// Nearest rank: the smallest value with at least the share p at or below it. Of 40 values, 0.5
    /// takes the 20th, while 0.99 gives ceil(39.6) = 40 and so the largest. With the default 40
    /// appends, the "last" p99 is therefore the maximum.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static double Round(double v) => Math.Round(v, 2);

    /// <summary>
    /// The fallback applies only when the option is absent or has no value after it; text that
    /// isn't a number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static string? OptionText(string[] args, string name)
    {
        // The value is the argument right after the name, so a name at the very end counts as not
        // given.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void Log(string line) => Console.Error.WriteLine(line);
}
