using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Bench.Relay;
using Quorbel.Engine.Logging;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Hosting;

// Relay load: R rooms of 4 bots on loopback through the real hub. In each room the master raises a card message
// H times a second carrying its send time; every bot of the room, the sender included, records the delivery latency.
// Usage: --rooms R --rate H --seconds S [--warmup W] [--server URL]; prints one JSON line.
var arguments = ParseArgs(args);
int rooms = int.Parse(arguments.GetValueOrDefault("rooms", "100"));
double rate = double.Parse(arguments.GetValueOrDefault("rate", "10"), System.Globalization.CultureInfo.InvariantCulture);
double seconds = double.Parse(arguments.GetValueOrDefault("seconds", "15"), System.Globalization.CultureInfo.InvariantCulture);
double warmup = double.Parse(arguments.GetValueOrDefault("warmup", "2"), System.Globalization.CultureInfo.InvariantCulture);
const int perRoom = 4;

QuorbelServer? server = null;
string? dataFolder = null;
Uri address;
if (arguments.TryGetValue("server", out var url))
{
    address = new Uri(url.EndsWith('/') ? url : url + "/");
}
else
{
    dataFolder = Path.Combine(Path.GetTempPath(), "quorbel-relay-bench-" + Guid.NewGuid().ToString("N"));
    var options = new ServerOptions { DataFolder = dataFolder };
    options.Auth.RequestsPerAddress = int.MaxValue;
    options.Auth.AnonymousRequestsPerAddress = int.MaxValue;
    options.ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning);
    server = new QuorbelServer();
    address = await server.StartAsync(options);
}

using var http = new HttpClient { BaseAddress = address };
var log = new MemoryLog();
var gameLog = new GameLog(log);
int clients = rooms * perRoom;
long measureFrom = long.MaxValue;
var tokens = new string[clients];
await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
{
    using var response = await http.PostAsJsonAsync("auth/v1/signInAnonymously", new { }, ct);
    response.EnsureSuccessStatusCode();
    tokens[i] = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!["idToken"]!.GetValue<string>();
});

var bots = new BenchBot[clients];
var start = Stopwatch.GetTimestamp();
measureFrom = start + (long)((warmup + 3600) * Stopwatch.Frequency); // set for real once the rooms are full
for (int i = 0; i < clients; i++) bots[i] = new BenchBot(address, tokens[i], gameLog, 0);

// Connect everyone, masters create their rooms, then the others join by name.
await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
{
    bots[i].Client.ConnectToRegion("", "bench");
    bots[i].Client.JoinLobby();
    bots[i].Client.SendOutgoingCommands();
    await bots[i].InLobby.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
});
await Parallel.ForAsync(0, rooms, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (r, ct) =>
{
    var master = bots[r * perRoom];
    master.Client.CreateRoom("bench-" + r, new RelayRoomOptions(perRoom, IsVisible: false));
    master.Client.SendOutgoingCommands();
    await master.InRoom.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
    for (int k = 1; k < perRoom; k++)
    {
        bots[r * perRoom + k].Client.JoinRoom("bench-" + r);
        bots[r * perRoom + k].Client.SendOutgoingCommands();
    }
    for (int k = 1; k < perRoom; k++) await bots[r * perRoom + k].InRoom.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
});
double setupSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

// Measured run: masters send on a staggered schedule; latencies of events sent after the warm-up count.
var runStart = Stopwatch.GetTimestamp();
long warmupTicks = (long)(warmup * Stopwatch.Frequency);
long endTicks = runStart + (long)((warmup + seconds) * Stopwatch.Frequency);
long period = (long)(Stopwatch.Frequency / rate);
var due = new long[rooms];
for (int r = 0; r < rooms; r++) due[r] = runStart + period * r / rooms;
long measuredSent = 0;
var masters = Enumerable.Range(0, rooms).Select(r => bots[r * perRoom]).ToArray();
foreach (var b in bots) b.SetMeasureFrom(runStart + warmupTicks);
while (true)
{
    long now = Stopwatch.GetTimestamp();
    if (now >= endTicks) break;
    for (int r = 0; r < rooms; r++)
    {
        if (due[r] > now) continue;
        due[r] += period;
        long sent = Stopwatch.GetTimestamp();
        var card = $"{{\"count\":3,\"types\":[2,2,1],\"sent\":{sent}}}";
        masters[r].Client.RaiseEvent(RoomEventCodes.Match, new JsonArray(RoomEventActions.ShowCard, card));
        masters[r].Client.SendOutgoingCommands();
        if (sent >= runStart + warmupTicks) measuredSent++;
    }
    Thread.Sleep(1);
}
await Task.Delay(1500); // let the last deliveries land

var all = new List<double>();
int errors = 0, violations = 0;
foreach (var b in bots)
{
    var (lat, e, v) = b.Snapshot();
    all.AddRange(lat);
    errors += e;
    violations += v;
}
violations += log.Errors.Count(e => e.Contains("room event"));
all.Sort();
double P(double q) => all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)Math.Ceiling(q * all.Count) - 1)];
var result = new JsonObject
{
    ["rooms"] = rooms,
    ["clients"] = clients,
    ["ratePerRoom"] = rate,
    ["seconds"] = seconds,
    ["eventsSent"] = measuredSent,
    ["deliveries"] = all.Count,
    ["expectedDeliveries"] = measuredSent * perRoom,
    ["deliveriesPerSecond"] = Math.Round(all.Count / seconds, 1),
    ["p50Ms"] = Math.Round(P(0.50), 3),
    ["p99Ms"] = Math.Round(P(0.99), 3),
    ["maxMs"] = Math.Round(all.Count == 0 ? double.NaN : all[^1], 3),
    ["errors"] = errors,
    ["orderViolations"] = violations,
    ["setupSeconds"] = Math.Round(setupSeconds, 1),
    ["serverInProcess"] = server is not null,
};
Console.WriteLine(result.ToJsonString());

foreach (var b in bots) b.Stopping = true;
await Parallel.ForEachAsync(bots, async (b, _) => await b.Client.DisposeAsync());
if (server is not null) await server.DisposeAsync();
if (dataFolder is not null) try { Directory.Delete(dataFolder, true); } catch (IOException) { }

static Dictionary<string, string> ParseArgs(string[] args)
{
    var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (int i = 0; i + 1 < args.Length; i += 2)
        map[args[i].TrimStart('-')] = args[i + 1];
    return map;
}
