using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Bench;
using Quorbel.Bench.Relay;
using Quorbel.Server.Hosting;

// Relay load: R rooms of 4 bots on loopback. In each room the first bot raises a card message H times a second
// carrying its send time; every bot of the room, the sender included, records the delivery latency.
//
// --standard --server-dll PATH: the standard shape. A standalone server process, the bots in --processes other
// processes; beside it, in the same run, the raw ceiling of the same shape: a bare Kestrel WebSocket fan-out.
// Both sides use the same bots (bare WebSockets sending pre-built messages; the relay's speak the hub protocol),
// so the ratio compares servers. One JSON line with both and their p99 and server CPU ratios.
// Without --standard: the bots in this process, against --server URL or an in-process server.
// --compare-transport adds the relay with every connection on the framework's own WebSocket transport. The sides
// take turns in --rounds R phases of S/R seconds each (3 by default), so a busy machine's swings fall on all alike.
// Both servers collect alike (--server-gc workstation|server, server on four heaps by default as the server ships; --server-env
// K=V,... more runtime settings for both); the bots (--bot-gc, workstation) collect before each phase and run it in a
// no-collection region, so their own pauses stay out of the tail they measure.
// Common: --rooms R --rate H --seconds S [--warmup W].
var arguments = ParseArgs(args);
int rooms = int.Parse(arguments.GetValueOrDefault("rooms", "100"));
double rate = Num("rate", "10");
double seconds = Num("seconds", "15");
double warmup = Num("warmup", "2");
var role = arguments.GetValueOrDefault("role");

if (role is "relay-bots" or "raw-bots")
{
    var at = new Uri(arguments["address"]);
    ILoad load = role == "relay-bots" ? new RelayLoad(at, rooms) : new RawLoad(at, rooms);
    await BotProcesses.ServeAsync(load, rate, warmup, seconds, arguments["out"]);
    return;
}
if (role == "raw-server")
{
    await using var raw = await RawFanoutServer.StartAsync();
    Console.WriteLine("listening " + raw.Url);
    while (Console.ReadLine() is not null) { } // runs until the parent closes its input
    return;
}

if (arguments.ContainsKey("standard"))
{
    string serverDll = arguments.GetValueOrDefault("server-dll") ?? throw new ArgumentException("--server-dll is required");
    // Bare socket bots are cheap: one process per 2,000 rooms or per 60,000 deliveries a second keeps them far from
    // the tail, and few processes leave the cores to the server.
    int defaultProcesses = Math.Clamp(Math.Max((rooms + 1999) / 2000, (int)Math.Ceiling(rooms * rate * 4 / 60_000)), 1, 4);
    int processes = int.Parse(arguments.GetValueOrDefault("processes", defaultProcesses.ToString()));
    var result = new JsonObject
    {
        ["rooms"] = rooms,
        ["clients"] = rooms * 4,
        ["ratePerRoom"] = rate,
        ["seconds"] = seconds,
        ["botProcesses"] = processes,
    };
    int rounds = int.Parse(arguments.GetValueOrDefault("rounds", "3"));
    double phaseSeconds = seconds / rounds;
    result["rounds"] = rounds;
    // Every side is set up first; then the sides take turns, one phase each per round, so that the swings of a busy
    // machine fall on all of them alike.
    var sides = new List<(string Name, BotSide Bots)>();
    // Both servers collect alike: the standalone server's default (server, four heaps) unless --server-gc says "workstation".
    string serverGc = arguments.GetValueOrDefault("server-gc", "server");
    string botGc = arguments.GetValueOrDefault("bot-gc", "workstation");
    var serverEnvironment = new Dictionary<string, string> { ["DOTNET_gcServer"] = serverGc == "server" ? "1" : "0" };
    if (serverGc == "server") serverEnvironment["DOTNET_GCHeapCount"] = "4";
    // More runtime settings for both servers alike, e.g. --server-env DOTNET_GCgen0size=0x4000000 (comma-separated).
    foreach (var setting in arguments.GetValueOrDefault("server-env", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        serverEnvironment[setting[..setting.IndexOf('=')]] = setting[(setting.IndexOf('=') + 1)..];
    if (arguments.ContainsKey("server-env")) result["serverEnv"] = arguments["server-env"];
    var botEnvironment = new Dictionary<string, string> { ["DOTNET_gcServer"] = botGc == "server" ? "1" : "0" };
    result["serverGc"] = serverGc;
    result["botGc"] = botGc;
    await using var relayServer = await StandaloneServer.StartAsync(serverDll, serverEnvironment);
    await using var frameworkServer = arguments.ContainsKey("compare-transport")
        // The same relay with every connection left to the framework's WebSocket transport.
        ? await StandaloneServer.StartAsync(serverDll, new Dictionary<string, string>(serverEnvironment) { ["Quorbel__Relay__DirectSockets"] = "false" })
        : null;
    using var rawServer = BotProcesses.StartSelf(serverEnvironment, "--role", "raw-server");
    try
    {
        sides.Add(("relay", await BotSide.StartAsync("relay-bots", relayServer.Address, relayServer.ProcessId, rooms, processes, rate, warmup, phaseSeconds, botEnvironment)));
        if (frameworkServer is not null)
            sides.Add(("relay_framework_transport", await BotSide.StartAsync("relay-bots", frameworkServer.Address, frameworkServer.ProcessId,
                rooms, processes, rate, warmup, phaseSeconds, botEnvironment)));
        var rawUrl = (await BotProcesses.ExpectAsync(rawServer, "listening ", TimeSpan.FromSeconds(60)))["listening ".Length..];
        sides.Add(("raw", await BotSide.StartAsync("raw-bots", new Uri(rawUrl), rawServer.Id, rooms, processes, rate, warmup, phaseSeconds, botEnvironment)));
        for (int round = 0; round < rounds; round++)
            foreach (var (_, bots) in sides) await bots.PhaseAsync();
        foreach (var (name, bots) in sides) result[name] = bots.Result();
    }
    finally
    {
        foreach (var (_, bots) in sides) await bots.DisposeAsync();
        rawServer.StandardInput.Close();
        rawServer.WaitForExit(TimeSpan.FromSeconds(30));
    }
    var relay = result["relay"]!.AsObject();
    var raw = result["raw"]!.AsObject();
    if (result["relay_framework_transport"] is JsonObject framework)
        result["framework_transport_p99_ms"] = framework["p99Ms"]!.DeepClone();
    result["relay_p99_ms"] = relay["p99Ms"]!.DeepClone();
    result["raw_p99_ms"] = raw["p99Ms"]!.DeepClone();
    result["relay_deliveries_per_s"] = relay["deliveriesPerSecond"]!.DeepClone();
    result["p99_ratio_to_raw"] = Math.Round(relay["p99Ms"]!.GetValue<double>() / raw["p99Ms"]!.GetValue<double>(), 2);
    result["server_cpu_ratio_to_raw"] = Math.Round(relay["serverCores"]!.GetValue<double>() / raw["serverCores"]!.GetValue<double>(), 2);
    Console.WriteLine(result.ToJsonString());
    return;
}

QuorbelServer? inProcess = null;
string? dataFolder = null;
Uri address;
if (arguments.TryGetValue("server", out var serverUrl))
{
    address = new Uri(serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/");
}
else
{
    dataFolder = Path.Combine(Path.GetTempPath(), "quorbel-relay-bench-" + Guid.NewGuid().ToString("N"));
    var options = new ServerOptions { DataFolder = dataFolder };
    options.Auth.RequestsPerAddress = int.MaxValue;
    options.Auth.AnonymousRequestsPerAddress = int.MaxValue;
    options.ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning);
    inProcess = new QuorbelServer();
    address = await inProcess.StartAsync(options);
}
await using (var load = new RelayLoad(address, rooms))
{
    var setup = System.Diagnostics.Stopwatch.StartNew();
    await load.SetupAsync();
    double setupSeconds = setup.Elapsed.TotalSeconds;
    long sent = await LoadRun.RunAsync(load, rate, warmup, seconds);
    var snapshot = load.Snapshot();
    var stats = LoadStats.Of(snapshot.LatenciesMs, sent, load.PerRoom, seconds, snapshot.Errors, snapshot.OrderViolations);
    var result = new JsonObject
    {
        ["rooms"] = rooms,
        ["clients"] = rooms * load.PerRoom,
        ["ratePerRoom"] = rate,
        ["seconds"] = seconds,
    };
    foreach (var (k, v) in stats) result[k] = v?.DeepClone();
    result["setupSeconds"] = Math.Round(setupSeconds, 1);
    result["serverInProcess"] = inProcess is not null;
    Console.WriteLine(result.ToJsonString());
}
if (inProcess is not null) await inProcess.DisposeAsync();
if (dataFolder is not null) try { Directory.Delete(dataFolder, true); } catch (IOException) { }

double Num(string name, string fallback) => double.Parse(arguments.GetValueOrDefault(name, fallback), CultureInfo.InvariantCulture);

static Dictionary<string, string> ParseArgs(string[] args)
{
    var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (int i = 0; i < args.Length; i++)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal)) continue;
        bool flag = i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
        map[args[i][2..]] = flag ? "" : args[++i];
    }
    return map;
}
