using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Storage.Postgres;
using StackExchange.Redis;

// One realtime-tree append heard by many listeners: all on the appending node (the baseline of this run),
// then split across two nodes on one PostgreSQL database that announce commits through Redis. Times from
// the append call to the last listener's event; prints a table, then one JSON line with two-node ÷ one-node.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Nodes -- --postgres "Host=…" --redis 127.0.0.1:PORT
//        [--listeners N] [--appends A]      (bench/run-nodes-bench.sh starts throwaway PostgreSQL and Redis)
var postgres = StringArg("--postgres") ?? throw new ArgumentException("--postgres CONNECTION_STRING is required");
var redisAddress = StringArg("--redis") ?? throw new ArgumentException("--redis HOST:PORT is required");
var listenerCount = IntArg("--listeners", 1000);
var appends = IntArg("--appends", 200);

using (var connections = new PostgresConnectionFactory(postgres))
{
    await new MigrationRunner(connections, NullLogger<MigrationRunner>.Instance)
        .RunAsync(MigrationRunner.Discover(typeof(ServerComposition).Assembly, connections.Provider));
}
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
Console.WriteLine(new JsonObject
{
    ["bench"] = "nodes_fanout",
    ["listeners"] = listenerCount,
    ["appends"] = appends,
    ["one_node_median_ms"] = Math.Round(one.Median, 3),
    ["one_node_p99_ms"] = Math.Round(one.P99, 3),
    ["two_node_median_ms"] = Math.Round(two.Median, 3),
    ["two_node_p99_ms"] = Math.Round(two.P99, 3),
    ["two_vs_one_median"] = Math.Round(two.Median / one.Median, 3),
    ["two_vs_one_p99"] = Math.Round(two.P99 / one.P99, 3),
}.ToJsonString());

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
