using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Auth;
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
const string GameOver = "GameOver_v3";
long gameOverRequests = 0;
var only = TextArg("--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);

var serverDll = Path.GetFullPath(TextArg("--server-dll") ?? Path.Combine(RepoRoot(), "src", "Quorbel.Server", "bin", "Release", "net10.0", "Quorbel.Server.dll"));
// --gc server|workstation: the collector for the server alone; by default the one its build chose, as players run it.
bool? serverGc = TextArg("--gc") switch
{
    null => null,
    "server" => true,
    "workstation" => false,
    var other => throw new ArgumentException($"--gc takes server or workstation, not {other}"),
};
if (!File.Exists(serverDll))
{
    Console.Error.WriteLine($"No server build at {serverDll}; build src/Quorbel.Server in Release or give --server-dll.");
    return 2;
}

var data = Path.Combine(Path.GetTempPath(), "quorbel-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
var server = await StandaloneServer.StartAsync(serverDll, data, serverGc);
var http = new HttpClient { BaseAddress = server.Address };
var (uid, token) = await CreatePlayerAsync(http, "벤치");
var (friendUid, _) = await CreatePlayerAsync(http, "벤치친구");

// Seeding goes through SQL, copying the real records the server just wrote (so every column the
// migrations made is filled as the server fills it), with varied points so the rank orders are real.
var seedWatch = Stopwatch.StartNew();
server.Dispose();
var matchesStartedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60;
Seed(Path.Combine(data, "quorbel.db"), uid, accounts, matchesStartedAt);
var pools = WriteGameOverPools(data, accounts);
Console.Error.WriteLine($"seeded {accounts:N0} accounts in {seedWatch.Elapsed.TotalSeconds:N1} s");

// A restart rebuilds the in-memory rank orders from the seeded rows, as a real restart would.
server = await StandaloneServer.StartAsync(serverDll, data, serverGc);
var address = server.Address;
http = new HttpClient { BaseAddress = address };

var endpoints = new (string Name, string Path, string? Body)[]
{
    ("CheckUID_v2", "Quorbel_24/Login/CheckUID_v2.php", $"id={uid}&flag=1"),
    ("GetMyRank", "Quorbel_24/Rank/GetMyRank.php", $"id={uid}"),
    ("LoadRank_v2", "Quorbel_24/Rank/LoadRank_v2.php", $"id={uid}&page={accounts / 2}&rank_type=0&isMyRank=0"),
    ("LoadInfo_v2", "Quorbel_24/UserInfo/LoadInfo_v2.php", $"id={friendUid}"),
    ("UpdateToken", "Quorbel_24/Login/UpdateToken.php", $"id={uid}&token=bench-token"),
    // Each request reports a different player's match, started a minute before (a match must last), so every
    // one is credited as a real result is; its body and token come from that phase's pool.
    (GameOver, "Quorbel_24/Game/GameOver_v3.php", null),
};
var writes = new HashSet<string> { "UpdateToken", GameOver };
if (only is not null) endpoints = endpoints.Where(e => only.Contains(e.Name)).ToArray();

// Warm every path (JIT, pools, page cache) before measuring.
Run("ping", null, 2);
foreach (var e in endpoints) Run(e.Path, Script(e.Name, e.Body, pools.Warm), 2);

var ping = Run("ping", null, seconds);
var results = new List<(string Name, double Rps, double P99, double CpuUs)>();
foreach (var e in endpoints)
{
    var (rps, p99, cpu) = Run(e.Path, Script(e.Name, e.Body, pools.Measure), seconds);
    results.Add((e.Name, rps, p99, cpu));
}

// The same server at a fixed rate, /ping first as the baseline of the same conditions.
var fixedRate = new Dictionary<string, JsonNode>();
if (rate > 0)
{
    fixedRate["ping"] = FixedRateLoad.Measure(address, "ping", rate, rateSeconds, null, null);
    foreach (var e in endpoints)
        fixedRate[e.Name] = e.Body is null
            ? FixedRateLoad.Measure(address, e.Path, rate, rateSeconds, "@" + pools.FixedRate, null)
            : FixedRateLoad.Measure(address, e.Path, rate, rateSeconds, e.Body, token);
}

var credited = CountCredited(Path.Combine(data, "quorbel.db"));
Console.WriteLine($"wrk -t{threads} -c{connections} -d{seconds}s --latency, {accounts:N0} accounts, standalone server on {address}, garbage collection: {server.Gc}");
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
    ["server"] = "standalone process",
    // /ping is mapped behind the same middleware (safety net, authentication, authorization, routing) and is served
    // over the same kept-alive connections; it carries no token, so an endpoint's ratio includes its token check.
    ["baseline"] = "/ping, same pipeline and connections",
    ["server_gc"] = server.Gc,
    // Matches the server credited (each seeded match can be credited once) against the reports sent.
    ["gameover_credited"] = credited,
    ["gameover_requests"] = gameOverRequests,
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

server.Dispose();
Directory.Delete(data, recursive: true);
return 0;

string FixedP99(string name) => fixedRate.TryGetValue(name, out var f) ? $"{(double)f["p99_ms"]!:N2}" : "-";

string Script(string name, string? body, string pool)
{
    var path = Path.Combine(data, name + "-" + Path.GetFileName(pool) + ".lua");
    File.WriteAllText(path, body is not null
        ? $$"""
            wrk.method = "POST"
            wrk.body = "{{body}}"
            wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
            wrk.headers["Authorization"] = "Bearer {{token}}"
            """
        // Each thread sends its own slice of the pool, each entry once, and stops when it is used up.
        : $$"""
            local next_thread = 0
            function setup(thread)
              thread:set("slice", next_thread)
              next_thread = next_thread + 1
            end
            function init(args)
              prepared = {}
              for line in io.lines("{{pool}}-" .. slice .. ".txt") do
                local body, bearer = line:match("^([^	]*)	(.*)$")
                prepared[#prepared + 1] = wrk.format("POST", nil,
                  { ["Content-Type"] = "application/x-www-form-urlencoded", ["Authorization"] = "Bearer " .. bearer }, body)
              end
              sent = 0
            end
            function request()
              sent = sent + 1
              if sent >= #prepared then wrk.thread:stop() end
              return prepared[math.min(sent, #prepared)]
            end
            """);
    return path;
}

// Requests per second, p99 and the server process's CPU microseconds per request.
(double Rps, double P99Ms, double CpuUs) Run(string path, string? lua, int duration)
{
    var arguments = $"-t{threads} -c{connections} -d{duration}s --latency" + (lua is null ? "" : $" -s {lua}") + " " + address + path;
    var cpuBefore = server.ProcessorTime;
    using var wrk = Process.Start(new ProcessStartInfo("wrk", arguments) { RedirectStandardOutput = true })!;
    var output = wrk.StandardOutput.ReadToEnd();
    wrk.WaitForExit();
    var cpu = server.ProcessorTime - cpuBefore;
    if (output.Contains("Non-2xx"))
        throw new InvalidOperationException($"wrk saw failed answers on {path}:\n" + output);
    var rps = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    var p99 = Regex.Match(output, @"99%\s+([\d.]+)(us|ms|s)");
    var value = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture);
    var ms = p99.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    var requests = long.Parse(Regex.Match(output, @"(\d+) requests in").Groups[1].Value, CultureInfo.InvariantCulture);
    if (path.Contains(GameOver, StringComparison.Ordinal)) gameOverRequests += requests;
    return (rps, ms, cpu.TotalMicroseconds / Math.Max(1, requests));
}

// The seeded players' reports, split into a pool per phase (warm-up, measured run, fixed rate) so that no match
// is reported twice, and each wrk thread's part of a pool into a file of its own: "body<TAB>token" per line.
(string Warm, string Measure, string FixedRate) WriteGameOverPools(string folder, int count)
{
    var paths = new ServerPaths(new ServerOptions { DataFolder = folder });
    var issuer = new IdTokenIssuer(SigningKey.LoadOrCreate(paths), new ServerOptions(), TimeProvider.System);
    var warmEnd = count * 15 / 100;
    var measureEnd = count * 75 / 100;
    var phases = new[] { ("gameover-warm", 1, warmEnd), ("gameover-measure", warmEnd + 1, measureEnd), ("gameover-fixed", measureEnd + 1, count) };
    foreach (var (name, first, last) in phases)
    {
        var slices = Enumerable.Range(0, threads).Select(t => new StreamWriter(Path.Combine(folder, $"{name}-{t}.txt"))).ToArray();
        using var all = new StreamWriter(Path.Combine(folder, name));
        for (var n = first; n <= last; n++)
        {
            var player = "seed" + n.ToString(CultureInfo.InvariantCulture);
            var bearer = issuer.Issue(new AuthUser { Uid = player, ProviderId = "anonymous", IsAnonymous = true, CreatedAt = "" });
            var line = GameOverBody(player, n) + "\t" + bearer;
            slices[n % threads].WriteLine(line);
            all.WriteLine(line);
        }
        foreach (var slice in slices) slice.Dispose();
    }
    return (Path.Combine(folder, phases[0].Item1), Path.Combine(folder, phases[1].Item1), Path.Combine(folder, phases[2].Item1));
}

// What the client sends after a won match: its record's tier, level and wins, the points and gold it credited itself.
static string GameOverBody(string player, long n) => string.Join('&',
    "id=" + player, "tier=" + (1 + n % 22), "level=" + (1 + n % 120), "exp=" + ((n * 13) % 5000 + 60),
    "gpoint=" + ((n * 7919) % 250000 + 20), "spoint=0", "perfect=3", "speed=0.5", "score=120", "combo=1",
    "win=" + (n % 900 + 1), "gold=50");

static long CountCredited(string databaseFile)
{
    using var db = new SqliteConnection($"Data Source={databaseFile};Pooling=False");
    db.Open();
    using var count = db.CreateCommand();
    count.CommandText = "SELECT COUNT(*) FROM accounts WHERE uid LIKE 'seed%' AND match_started_at = 0";
    return (long)count.ExecuteScalar()!;
}

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("The bench runs from inside the repository.");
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

static void Seed(string databaseFile, string templateUid, int count, long matchesStartedAt)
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
        // Every seeded player is in a match started a minute ago, as the match-start call leaves it.
        ["match_started_at"] = "$started",
        ["match_gpoint_base"] = "(n * 7919) % 250000",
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
        insert.Parameters.AddWithValue("$started", matchesStartedAt);
        insert.ExecuteNonQuery();
    }
    // Each seeded player is also a user of the authentication service (a token names a user that exists).
    using (var users = db.CreateCommand())
    {
        users.Transaction = tx;
        users.CommandText = """
            WITH RECURSIVE seq(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM seq WHERE n < $count)
            INSERT INTO auth_users (uid, email, email_key, password_hash, is_anonymous, provider_id, token_generation, created_at)
            SELECT 'seed' || n, NULL, NULL, NULL, u.is_anonymous, u.provider_id, u.token_generation, u.created_at
            FROM seq, auth_users u WHERE u.uid = $template
            """;
        users.Parameters.AddWithValue("$count", count);
        users.Parameters.AddWithValue("$template", templateUid);
        users.ExecuteNonQuery();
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
