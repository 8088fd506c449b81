// Load generator for the realtime database hub: bot clients over loopback against the real server.
//   dotnet run -c Release --project bench/Quorbel.Bench.Rtdb [listeners=1000] [appends=40] [throughputListeners=100] [seconds=5]
// 1. Fan-out: one global-chat append at a time, delivered to every listening client; latency from just
//    before the append call to the listener's callback, over all deliveries.
// 2. Throughput: appends per second by 8 concurrent writers with 100 listening clients, against the same
//    writers with no listener in the same run (the baseline).
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Platform;
using Quorbel.Platform.Database;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Server.Hosting;

var listenerCount = args.Length > 0 ? int.Parse(args[0]) : 1000;
var appendCount = args.Length > 1 ? int.Parse(args[1]) : 40;
var throughputListeners = args.Length > 2 ? int.Parse(args[2]) : 100;
var seconds = args.Length > 3 ? double.Parse(args[3]) : 5;
const int Writers = 8;

var folder = Path.Combine(Path.GetTempPath(), "quorbel-bench-rtdb-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions { DataFolder = folder };
options.Auth.PasswordIterations = 1_000;
options.Auth.AllowWeakPasswordHashForTests = true;
options.Auth.RequestsPerAddress = 1_000_000; // every bot signs in from 127.0.0.1
options.Auth.AnonymousRequestsPerAddress = 1_000_000;
// The bench measures the hub, not the players' chat rate.
options.ConfigureServices = s =>
    ((Quorbel.Server.RealtimeDb.RtdbOptions)s.Single(d => d.ServiceType == typeof(Quorbel.Server.RealtimeDb.RtdbOptions)).ImplementationInstance!)
        .ChatBurst = int.MaxValue;
options.ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning);
await using var server = new QuorbelServer();
var address = await server.StartAsync(options);
using var http = new HttpClient { BaseAddress = address };

async Task<string> SignInAsync()
{
    using var response = await http.PostAsync("auth/v1/signInAnonymously", null);
    response.EnsureSuccessStatusCode();
    var json = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    return json["idToken"]!.GetValue<string>() + "|" + json["uid"]!.GetValue<string>();
}

async Task<(RealtimeDbClient Client, string Uid)> ConnectAsync()
{
    var session = (await SignInAsync()).Split('|');
    // Callbacks run where they arrive: the bots measure the network, not a frame loop.
    var client = new RealtimeDbClient(new RealtimeDbClientOptions
    {
        ServerAddress = address,
        AccessTokenProvider = () => Task.FromResult<string?>(session[0]),
        Dispatch = a => a(),
    });
    client.Start();
    await client.WhenConnectedAsync();
    return (client, session[1]);
}

async Task<List<(RealtimeDbClient Client, string Uid)>> ConnectManyAsync(int n)
{
    var all = new List<(RealtimeDbClient, string)>();
    for (var done = 0; done < n; done += 50)
        all.AddRange(await Task.WhenAll(Enumerable.Range(0, Math.Min(50, n - done)).Select(_ => ConnectAsync())));
    return all;
}

static JsonObject Line(string uid, long sentAt) => new()
{
    ["id"] = uid, ["nick"] = "<color=#FFFFFF>bot</color>", ["level"] = 1, ["tier"] = 0, ["flag"] = 0,
    ["timeStamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ["type"] = "message", ["value"] = "hello", ["sent"] = sentAt,
};

static Task<bool> Completion(PlatformOperation op)
{
    var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    op.OnCompleted(o => tcs.TrySetResult(o.IsSuccess));
    return tcs.Task;
}

static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

// ---- 1. fan-out latency ----
Console.WriteLine($"connecting {listenerCount} listening clients...");
var writer = await ConnectAsync();
var listeners = await ConnectManyAsync(listenerCount);
var latencies = new ConcurrentBag<double>();
var received = 0;
var ready = 0;
var handles = new List<IDisposable>();
foreach (var (client, _) in listeners)
{
    var first = true;
    handles.Add(client.Reference("FreeBoard").LimitToLast(1).ListenChildAdded(s =>
    {
        if (first)
        {
            first = false;
            Interlocked.Increment(ref ready);
            if (!s.Exists || s.Child("sent").Value is null) return;
        }
        if (s.Child("sent").Value is { } sent && sent.GetValue<long>() > 0)
        {
            latencies.Add(Stopwatch.GetElapsedTime(sent.GetValue<long>()).TotalMilliseconds);
            Interlocked.Increment(ref received);
        }
    }));
}
// A first line, so every listener's initial report is a line that is not measured.
await Completion(writer.Client.Reference("FreeBoard").Push().SetValue(Line(writer.Uid, 0)));
while (Volatile.Read(ref ready) < listenerCount) await Task.Delay(10);
var fanoutWatch = Stopwatch.StartNew();
for (var i = 1; i <= appendCount; i++)
{
    var ok = await Completion(writer.Client.Reference("FreeBoard").Push().SetValue(Line(writer.Uid, Stopwatch.GetTimestamp())));
    if (!ok) throw new InvalidOperationException("append refused");
    var target = i * listenerCount;
    var deadline = Stopwatch.StartNew();
    while (Volatile.Read(ref received) < target)
    {
        if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"append {i}: {received} of {target} delivered");
        await Task.Delay(1);
    }
}
fanoutWatch.Stop();
var sorted = latencies.OrderBy(x => x).ToList();
Console.WriteLine($"fan-out: {appendCount} appends x {listenerCount} listeners = {sorted.Count} deliveries in {fanoutWatch.Elapsed.TotalSeconds:F1} s");
Console.WriteLine($"  delivery latency ms: p50 {Percentile(sorted, 0.50):F1}  p90 {Percentile(sorted, 0.90):F1}  p99 {Percentile(sorted, 0.99):F1}  max {sorted[^1]:F1}");
foreach (var h in handles) h.Dispose();
foreach (var (client, _) in listeners.Skip(throughputListeners)) await client.DisposeAsync();

// ---- 2. throughput ----
var writerClients = await ConnectManyAsync(Writers);

async Task<(double PerSecond, long Delivered)> MeasureAsync(int listening)
{
    long delivered = 0;
    var subs = listeners.Take(listening).Select(l => l.Client.Reference("FreeBoard").LimitToLast(1)
        .ListenChildAdded(_ => Interlocked.Increment(ref delivered))).ToList();
    await Task.Delay(500);
    Interlocked.Exchange(ref delivered, 0);
    long appended = 0;
    var stop = Stopwatch.StartNew();
    await Task.WhenAll(writerClients.Select(async w =>
    {
        while (stop.Elapsed.TotalSeconds < seconds)
        {
            if (await Completion(w.Client.Reference("FreeBoard").Push().SetValue(Line(w.Uid, 0))))
                Interlocked.Increment(ref appended);
        }
    }));
    var elapsed = stop.Elapsed.TotalSeconds;
    var expected = appended * listening;
    var wait = Stopwatch.StartNew();
    while (Interlocked.Read(ref delivered) < expected && wait.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
    subs.ForEach(s => s.Dispose());
    return (appended / elapsed, Interlocked.Read(ref delivered));
}

var baseline = await MeasureAsync(0);
var loaded = await MeasureAsync(throughputListeners);
Console.WriteLine($"throughput ({Writers} writers, {seconds:F0} s each):");
Console.WriteLine($"  no listener (baseline): {baseline.PerSecond:F0} appends/s");
Console.WriteLine($"  {throughputListeners} listeners: {loaded.PerSecond:F0} appends/s, {loaded.Delivered} deliveries; ratio to baseline {loaded.PerSecond / baseline.PerSecond:F2}");
Console.WriteLine(new System.Text.Json.Nodes.JsonObject
{
    ["bench"] = "rtdb", ["writers"] = Writers, ["listeners"] = throughputListeners,
    ["baseline"] = "same writers, no listener", ["baseline_appends_per_s"] = Math.Round(baseline.PerSecond, 1),
    ["appends_per_s"] = Math.Round(loaded.PerSecond, 1), ["deliveries"] = loaded.Delivered,
    ["ratio"] = Math.Round(loaded.PerSecond / baseline.PerSecond, 3),
}.ToJsonString());

foreach (var (client, _) in listeners.Take(throughputListeners)) await client.DisposeAsync();
foreach (var (client, _) in writerClients) await client.DisposeAsync();
await writer.Client.DisposeAsync();
await server.StopAsync();
try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
