using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Bench.Nodes;
using Quorbel.Bench.Relay;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Storage.Postgres;
using StackExchange.Redis;

// Two measures, each with its baseline of one node in the same run:
// 1. One realtime-tree append heard by many listeners: all on the appending node, then split across two nodes on
//    one PostgreSQL database that announce commits through Redis. Times from the append to the last listener's event.
// 2. Relay deliveries a second at p99 ≤ 5 ms: rooms of four bots (the real network client) raising stamped cards
//    at rising rates, on one node, then with the rooms and bots spread over two nodes (joins to a room on the other
//    node are moved there). The best rate whose p99 stays within 5 ms, without errors or lost deliveries, counts.
//    Nodes and bots share this process and this machine's cores.
// Prints tables, then one JSON line with both and their two-node ÷ one-node ratios.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Nodes -- --postgres "Host=…" --redis 127.0.0.1:PORT
//        [--listeners N] [--appends A] [--rooms R] [--step-seconds S] [--only fanout|relay]
//        (bench/run-nodes-bench.sh starts throwaway PostgreSQL and Redis)
var postgres = StringArg("--postgres") ?? throw new ArgumentException("--postgres CONNECTION_STRING is required");
var redisAddress = StringArg("--redis") ?? throw new ArgumentException("--redis HOST:PORT is required");
var listenerCount = IntArg("--listeners", 1000);
var appends = IntArg("--appends", 200);
var relayRooms = IntArg("--rooms", 50);
var stepSeconds = IntArg("--step-seconds", 5);
var only = StringArg("--only");
const double P99BoundMs = 5;

using (var connections = new PostgresConnectionFactory(postgres))
{
    await new MigrationRunner(connections, NullLogger<MigrationRunner>.Instance)
        .RunAsync(MigrationRunner.Discover(typeof(ServerComposition).Assembly, connections.Provider));
}
// Nodes and bots share this process: the sign-ins and joins of hundreds of bots at once make the nodes' synchronous
// Redis calls (sign-in limits, room claims) wait for pool threads, whose completions on Linux need pool threads too.
ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
ThreadPool.SetMinThreads(Math.Max(minWorkers, 256), Math.Max(minIo, 256));
var result = new JsonObject { ["bench"] = "nodes" };
if (only is null or "fanout")
{
    using var redisA = await ConnectionMultiplexer.ConnectAsync(redisAddress);
    using var redisB = await ConnectionMultiplexer.ConnectAsync(redisAddress);
    using var nodeA = new RealtimeTree(new PostgresTreeStore(postgres, redisA));
    using var nodeB = new RealtimeTree(new PostgresTreeStore(postgres, redisB));

    var one = await MeasureAsync("Bench/one", [nodeA]);
    var two = await MeasureAsync("Bench/two", [nodeA, nodeB]);

    Console.WriteLine($"one append → {listenerCount:N0} listeners, {appends} appends, PostgreSQL + Redis");
    Console.WriteLine($"{"nodes",-8}{"median ms",12}{"p99 ms",10}");
    Console.WriteLine($"{"one",-8}{one.Median,12:N2}{one.P99,10:N2}");
    Console.WriteLine($"{"two",-8}{two.Median,12:N2}{two.P99,10:N2}");
    result["fanout"] = new JsonObject
    {
        ["listeners"] = listenerCount,
        ["appends"] = appends,
        ["one_node_median_ms"] = Math.Round(one.Median, 3),
        ["one_node_p99_ms"] = Math.Round(one.P99, 3),
        ["two_node_median_ms"] = Math.Round(two.Median, 3),
        ["two_node_p99_ms"] = Math.Round(two.P99, 3),
        ["two_vs_one_median"] = Math.Round(two.Median / one.Median, 3),
        ["two_vs_one_p99"] = Math.Round(two.P99 / one.P99, 3),
    };
}
if (only is null or "relay")
{
    var one = await RelayCapacityAsync(1);
    var two = await RelayCapacityAsync(2);
    double Best(JsonObject r) => r["best_deliveries_per_second"]!.GetValue<double>();
    double FirstStep(JsonObject r, string what) => r["steps"]!.AsArray()[0]![what]!.GetValue<double>();
    Console.WriteLine($"relay: {relayRooms} rooms of 4 bots, {stepSeconds} s a step, best rate with p99 ≤ {P99BoundMs} ms");
    Console.WriteLine($"{"nodes",-8}{"deliveries/s",14}");
    Console.WriteLine($"{"one",-8}{Best(one),14:N0}");
    Console.WriteLine($"{"two",-8}{Best(two),14:N0}");
    result["relay"] = new JsonObject
    {
        ["rooms"] = relayRooms,
        ["p99_bound_ms"] = P99BoundMs,
        ["one_node"] = one,
        ["two_nodes"] = two,
        ["two_vs_one_deliveries_per_second"] = Best(one) > 0 ? Math.Round(Best(two) / Best(one), 3) : null,
        // The first step has the same load on both, whatever the bound made of the rest.
        ["two_vs_one_p50_at_first_step"] = Math.Round(FirstStep(two, "p50Ms") / FirstStep(one, "p50Ms"), 3),
        ["two_vs_one_p99_at_first_step"] = Math.Round(FirstStep(two, "p99Ms") / FirstStep(one, "p99Ms"), 3),
    };
}
Console.WriteLine(result.ToJsonString());

// Raises the rate per room step by step (doubling) until two steps in a row miss: p99 past the bound, an error, an
// event out of order or a delivery missing. One stray miss on a busy machine does not end the ramp; the best rate is
// the highest step that held.
async Task<JsonObject> RelayCapacityAsync(int nodeCount)
{
    var folder = Path.Combine(Path.GetTempPath(), "quorbel-nodes-bench-" + Guid.NewGuid().ToString("N"));
    var servers = new List<QuorbelServer>();
    var steps = new JsonArray();
    double best = 0;
    int acrossNodes = 0, misses = 0;
    try
    {
        var addresses = new List<Uri>();
        for (var n = 0; n < nodeCount; n++)
        {
            // One data folder: the nodes sign tokens with the same key, as the README's set-up has them.
            var options = new ServerOptions
            {
                DataFolder = folder,
                DatabaseProvider = "postgres",
                ConnectionString = postgres,
                Redis = redisAddress,
                ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
            };
            options.Auth.RequestsPerAddress = int.MaxValue;
            options.Auth.AnonymousRequestsPerAddress = int.MaxValue;
            var server = new QuorbelServer();
            servers.Add(server);
            addresses.Add(await server.StartAsync(options));
        }
        for (double rate = 1; rate <= 640; rate *= 2)
        {
            JsonObject stats;
            await using (var load = new SpreadRelayLoad(addresses.ToArray(), relayRooms))
            {
                await load.SetupAsync();
                acrossNodes = load.JoinsAcrossNodes;
                long sent = await LoadRun.RunAsync(load, rate, 1, stepSeconds);
                var seen = load.Snapshot();
                stats = LoadStats.Of(seen.LatenciesMs, sent, load.PerRoom, stepSeconds, seen.Errors, seen.OrderViolations);
            }
            stats["ratePerRoom"] = rate;
            steps.Add(stats);
            bool within = stats["p99Ms"]!.GetValue<double>() <= P99BoundMs && stats["errors"]!.GetValue<int>() == 0
                && stats["orderViolations"]!.GetValue<int>() == 0
                && stats["deliveries"]!.GetValue<int>() >= stats["expectedDeliveries"]!.GetValue<long>() * 0.999;
            stats["within"] = within;
            if (within)
            {
                best = stats["deliveriesPerSecond"]!.GetValue<double>();
                misses = 0;
            }
            else if (++misses == 2) break;
        }
    }
    finally
    {
        foreach (var server in servers) await server.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
    return new JsonObject
    {
        ["nodes"] = nodeCount,
        ["joins_across_nodes"] = acrossNodes,
        ["best_deliveries_per_second"] = best,
        ["steps"] = steps,
    };
}

async Task<(double Median, double P99)> MeasureAsync(string path, RealtimeTree[] nodes)
{
    var at = RtdbPath.Parse(path);
    var pending = 0;
    var heard = new TaskCompletionSource();
    var listeners = new List<TreeListener>();
    var ready = false;
    for (var i = 0; i < listenerCount; i++)
    {
        // Listeners alternate between the nodes; each hears the newest child only.
        listeners.Add(nodes[i % nodes.Length].Listen(at, new RtdbQuery(LimitToLast: 1), RtdbListenKinds.ChildAdded, "b" + i, _ =>
        {
            if (Volatile.Read(ref ready) && Interlocked.Decrement(ref pending) == 0)
                heard.TrySetResult();
        }));
    }
    var times = new List<double>();
    for (var n = -20; n < appends; n++)
    {
        heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref pending, listenerCount);
        Volatile.Write(ref ready, true);
        var started = Stopwatch.GetTimestamp();
        nodes[0].Push(at, new JsonObject { ["n"] = n });
        await heard.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Volatile.Write(ref ready, false);
        // The first appends warm the paths up and are not counted.
        if (n >= 0)
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
    listeners.ForEach(l => l.Dispose());
    times.Sort();
    return (times[times.Count / 2], times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)]);
}

int IntArg(string name, int fallback) =>
    StringArg(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

string? StringArg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
