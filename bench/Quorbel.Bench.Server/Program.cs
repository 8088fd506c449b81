using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

// Throughput, server CPU per request and p99 of the backend's endpoints against the trivial /ping of the same
// server, in one run, on a database seeded with many accounts; then p99 at a fixed request rate from a load
// process of its own. Prints a table, then one JSON line.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Server -- [--accounts N] [--seconds S]
//        [--connections C] [--threads T] [--only NAME,NAME] [--rate R (0: none)] [--rate-seconds S]
if (args.Length > 0 && args[0] == FixedRateLoad.Mode)
{
    return await FixedRateLoad.RunAsync(args);
}
if (Environment.GetEnvironmentVariable(FixedRateLoad.ChildVariable) == "1")
{
    Console.Error.WriteLine("A load process was started without its arguments: " + string.Join(' ', args));
    return 2;
}
var accounts = IntArg("--accounts", 100_000);
var seconds = IntArg("--seconds", 8);
var connections = IntArg("--connections", 32);
var threads = IntArg("--threads", 4);
var rate = IntArg("--rate", 2_000);
var rateSeconds = IntArg("--rate-seconds", 5);
// --only NAME[,NAME]: measure just these endpoints (with /ping), e.g. while a profiler is attached.
var only = TextArg("--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);

var data = Path.Combine(Path.GetTempPath(), "quorbel-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions { DataFolder = data };
options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
var server = new QuorbelServer();
var address = await server.StartAsync(options);
var http = new HttpClient { BaseAddress = address };
var (uid, token) = await CreatePlayerAsync(http, "벤치");
var (friendUid, _) = await CreatePlayerAsync(http, "벤치친구");

// Seeding goes through SQL, copying the real record the server just wrote (so every column the
// migrations made is filled as the server fills it), with varied points so the rank orders are real.
var seedWatch = Stopwatch.StartNew();
await server.StopAsync();
Seed(Path.Combine(data, "quorbel.db"), uid, accounts);
Console.Error.WriteLine($"seeded {accounts:N0} accounts in {seedWatch.Elapsed.TotalSeconds:N1} s");

// A restart rebuilds the in-memory rank orders from the seeded rows, as a real restart would.
server = new QuorbelServer();
address = await server.StartAsync(options);
http = new HttpClient { BaseAddress = address };

var endpoints = new (string Name, string Path, string? Body)[]
{
    ("CheckUID_v2", "Quorbel_24/Login/CheckUID_v2.php", $"id={uid}&flag=1"),
    ("GetMyRank", "Quorbel_24/Rank/GetMyRank.php", $"id={uid}"),
    ("LoadRank_v2", "Quorbel_24/Rank/LoadRank_v2.php", $"id={uid}&page={accounts / 2}&rank_type=0&isMyRank=0"),
    ("LoadInfo_v2", "Quorbel_24/UserInfo/LoadInfo_v2.php", $"id={friendUid}"),
    ("UpdateToken", "Quorbel_24/Login/UpdateToken.php", $"id={uid}&token=bench-token"),
};
var writes = new HashSet<string> { "UpdateToken" };
if (only is not null) endpoints = endpoints.Where(e => only.Contains(e.Name)).ToArray();

// Warm every path (JIT, pools, page cache) before measuring.
Run("ping", null, 2);
foreach (var e in endpoints) Run(e.Path, Script(e.Name, e.Body!), 2);

var ping = Run("ping", null, seconds);
var results = new List<(string Name, double Rps, double P99, double CpuUs)>();
foreach (var e in endpoints)
{
    var (rps, p99, cpu) = Run(e.Path, Script(e.Name, e.Body!), seconds);
    results.Add((e.Name, rps, p99, cpu));
}

// The same server at a fixed rate, /ping first as the baseline of the same conditions.
var fixedRate = new Dictionary<string, JsonNode>();
if (rate > 0)
{
    fixedRate["ping"] = FixedRateLoad.Measure(address, "ping", rate, rateSeconds, null, null);
    foreach (var e in endpoints)
        fixedRate[e.Name] = FixedRateLoad.Measure(address, e.Path, rate, rateSeconds, e.Body, token);
}

Console.WriteLine($"wrk -t{threads} -c{connections} -d{seconds}s --latency, {accounts:N0} accounts, server on {address}");
Console.WriteLine($"{"endpoint",-16}{"req/s",12}{"p99 ms",10}{"÷ ping",9}{"cpu µs/req",12}{"× ping",9}{$"p99@{rate}/s",14}");
Console.WriteLine($"{"ping",-16}{ping.Rps,12:N0}{ping.P99Ms,10:N2}{1,9:N2}{ping.CpuUs,12:N0}{1,9:N2}{FixedP99("ping"),14}");
foreach (var r in results)
    Console.WriteLine($"{r.Name,-16}{r.Rps,12:N0}{r.P99,10:N2}{r.Rps / ping.Rps,9:N2}{r.CpuUs,12:N0}{r.CpuUs / ping.CpuUs,9:N2}{FixedP99(r.Name),14}");

var json = new JsonObject
{
    ["bench"] = "server",
    ["accounts"] = accounts,
    ["seconds"] = seconds,
    ["connections"] = connections,
    ["ping_rps"] = Math.Round(ping.Rps),
    ["ping_p99_ms"] = Math.Round(ping.P99Ms, 2),
    ["ping_cpu_us_per_request"] = Math.Round(ping.CpuUs),
    ["fixed_rate"] = rate,
    ["ping_fixed_rate_p99_ms"] = fixedRate.TryGetValue("ping", out var pingFixed) ? pingFixed["p99_ms"]!.DeepClone() : null,
};
var list = new JsonObject();
foreach (var r in results)
{
    list[r.Name] = new JsonObject
    {
        ["kind"] = writes.Contains(r.Name) ? "write" : "read",
        ["rps"] = Math.Round(r.Rps),
        ["p99_ms"] = Math.Round(r.P99, 2),
        ["ratio_to_ping"] = Math.Round(r.Rps / ping.Rps, 3),
        // Server CPU per request over /ping's: robust where a shared machine makes throughput jump.
        ["cpu_us_per_request"] = Math.Round(r.CpuUs),
        ["cpu_ratio_to_ping"] = Math.Round(r.CpuUs / ping.CpuUs, 2),
        ["fixed_rate_p99_ms"] = fixedRate.TryGetValue(r.Name, out var f) ? f["p99_ms"]!.DeepClone() : null,
    };
}
json["endpoints"] = list;
Console.WriteLine(json.ToJsonString());

await server.StopAsync();
Directory.Delete(data, recursive: true);
return 0;

string FixedP99(string name) => fixedRate.TryGetValue(name, out var f) ? $"{(double)f["p99_ms"]!:N2}" : "-";

string Script(string name, string body)
{
    var path = Path.Combine(data, name + ".lua");
    File.WriteAllText(path, $$"""
        wrk.method = "POST"
        wrk.body = "{{body}}"
        wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
        wrk.headers["Authorization"] = "Bearer {{token}}"
        """);
    return path;
}

// Requests per second, p99 and the server's CPU microseconds per request (this process hosts only the server).
(double Rps, double P99Ms, double CpuUs) Run(string path, string? lua, int duration)
{
    var arguments = $"-t{threads} -c{connections} -d{duration}s --latency" + (lua is null ? "" : $" -s {lua}") + " " + address + path;
    var self = Process.GetCurrentProcess();
    var cpuBefore = self.TotalProcessorTime;
    using var wrk = Process.Start(new ProcessStartInfo("wrk", arguments) { RedirectStandardOutput = true })!;
    var output = wrk.StandardOutput.ReadToEnd();
    wrk.WaitForExit();
    self.Refresh();
    var cpu = self.TotalProcessorTime - cpuBefore;
    if (output.Contains("Non-2xx"))
        throw new InvalidOperationException($"wrk saw failed answers on {path}:\n" + output);
    var rps = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    var p99 = Regex.Match(output, @"99%\s+([\d.]+)(us|ms|s)");
    var value = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture);
    var ms = p99.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    var requests = long.Parse(Regex.Match(output, @"(\d+) requests in").Groups[1].Value, CultureInfo.InvariantCulture);
    return (rps, ms, cpu.TotalMicroseconds / Math.Max(1, requests));
}

static async Task<(string Uid, string Token)> CreatePlayerAsync(HttpClient http, string nick)
{
    var session = JsonNode.Parse(await (await http.PostAsJsonAsync("auth/v1/signInAnonymously", new { })).Content.ReadAsStringAsync())!;
    var uid = (string)session["uid"]!;
    var token = (string)session["idToken"]!;
    using var create = new HttpRequestMessage(HttpMethod.Post, "Quorbel_24/Login/CreateNewUser_v2.php");
    create.Headers.Authorization = new("Bearer", token);
    create.Content = new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["id"] = uid, ["nick"] = nick, ["token"] = "t", ["flag"] = "1", ["isAnonymous"] = "True",
    });
    (await http.SendAsync(create)).EnsureSuccessStatusCode();
    return (uid, token);
}

static void Seed(string databaseFile, string templateUid, int count)
{
    using var db = new SqliteConnection($"Data Source={databaseFile}");
    db.Open();
    var columns = new List<string>();
    using (var info = db.CreateCommand())
    {
        info.CommandText = "SELECT name FROM pragma_table_info('accounts')";
        using var reader = info.ExecuteReader();
        while (reader.Read()) columns.Add(reader.GetString(0));
    }
    // Varied, realistic values where the orders and the record's size depend on them; the rest as created.
    var overrides = new Dictionary<string, string>
    {
        ["uid"] = "'seed' || n",
        ["nick"] = "'시드' || n",
        ["nick_key"] = "'시드' || n",
        ["gpoint"] = "(n * 7919) % 250000",
        ["spoint"] = "(n * 104729) % 90000",
        ["good"] = "n % 300",
        ["gold"] = "(n * 31) % 2000000",
        ["level"] = "1 + n % 120",
        ["exp"] = "(n * 13) % 5000",
        ["tier"] = "1 + n % 22",
        ["win"] = "n % 900",
        ["total_play"] = "n % 2000",
        ["speed"] = "CASE WHEN n % 5 = 0 THEN 0 ELSE 0.2 + (n % 997) / 1000.0 END",
        ["msg"] = "'안녕하세요, 같이 한 판 해요! #' || n",
    };
    var select = string.Join(", ", columns.Select(c => overrides.TryGetValue(c, out var v) ? v : "a." + c));
    using var tx = db.BeginTransaction();
    using (var insert = db.CreateCommand())
    {
        insert.Transaction = tx;
        insert.CommandText = $"""
            WITH RECURSIVE seq(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM seq WHERE n < $count)
            INSERT INTO accounts ({string.Join(", ", columns)})
            SELECT {select} FROM seq, accounts a WHERE a.uid = $template
            """;
        insert.Parameters.AddWithValue("$count", count);
        insert.Parameters.AddWithValue("$template", templateUid);
        insert.ExecuteNonQuery();
    }
    tx.Commit();
    SqliteConnection.ClearAllPools();
}

string? TextArg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int IntArg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
