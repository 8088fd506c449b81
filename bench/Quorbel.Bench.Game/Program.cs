/*
 * Starts a server in this process, fills its accounts table directly, and signs in one player
 * through the HTTP API. Script writes a Lua file for each request to be measured, holding its body
 * and that player's token. Run starts the external wrk tool with such a file and reads the request
 * rate and p99 latency from its output. Every request is run briefly to warm up, then measured one
 * after another, so that they do not compete for the machine. The results are set against those of
 * /ping, and the server is stopped before its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;
using Quorbel.Server.Storage;

// GameOver_v3 and LoadRank_v2 with 100,000 ranked players, against the trivial /ping of the same server, in one run.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Game [seconds] [connections] [threads] [players]
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 32;
var threads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4;
var players = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 100_000;

var data = Path.Combine(Path.GetTempPath(), "quorbel-game-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions { DataFolder = data };
options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
await using var server = new QuorbelServer();
var address = await server.StartAsync(options);
using var http = new HttpClient { BaseAddress = address };

// The ranked crowd goes straight into the database.
var seedWatch = Stopwatch.StartNew();
// The connection comes from the server's own services, so the rows land in the database that the
// server will query.
await using (var connection = await server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync())
{
    await using var transaction = await connection.BeginTransactionAsync();
    // The fixed seed gives the same sequence of random values on each run, which keeps the data
    // comparable.
    var random = new Random(7);
    for (var i = 0; i < players; i++)
    {
        // All the inserts share one transaction; a commit for each row would make seeding far
        // slower.
        await connection.ExecuteAsync(
            """
            INSERT INTO accounts (uid, nick, nick_key, nick_color, clan_id, skin, clan, stats, quest, shop, item, my_good,
                glove, flag, exp, level, gpoint, spoint, tier, gold, gem, energy, gold_key, speed, good, created_at, last_login_date)
            VALUES (@uid, @nick, @nick, '#FFFFFF', 'none', '{"hair":1,"body":0}', '{"clan_id":"none"}', '{"attack":10,"hp":300,"def":0,"critical":5}',
                '{}', '{}', '[]', '[]', 0, 0, 0, @level, @gpoint, @spoint, 10, @gold, 0, 0, 0, @speed, @good, '2024-01-01', '2024-01-01')
            """,
            new
            {
                uid = $"bench{i:D7}", nick = $"bench{i}", level = random.Next(1, 60), gpoint = random.Next(0, 8000), spoint = random.Next(0, 3000),
                gold = random.Next(0, 1_000_000), speed = random.Next(0, 4) == 0 ? 0 : 0.3 + random.NextDouble(), good = random.Next(0, 500),
            },
            transaction);
    }
    await transaction.CommitAsync();
    // Refreshes the planner's statistics, which would otherwise not reflect the rows just added.
    await connection.ExecuteAsync("ANALYZE accounts");
}
// The seeding time covers the inserts, the commit and ANALYZE.
seedWatch.Stop();

// The uid and token from this sign-in go into the scripts below, so it must come before them.
var session = JsonNode.Parse(await (await http.PostAsJsonAsync("auth/v1/signInAnonymously", new { })).Content.ReadAsStringAsync())!;
var uid = (string)session["uid"]!;
var token = (string)session["idToken"]!;
// The signed-in user needs a player account before the measured requests can report or rank for
// that uid. A failure here stops the run.
using (var create = new HttpRequestMessage(HttpMethod.Post, "Quorbel_24/Login/CreateNewUser_v2.php"))
{
    create.Headers.Authorization = new("Bearer", token);
    create.Content = new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["id"] = uid, ["nick"] = "벤치", ["token"] = "t", ["flag"] = "1", ["isAnonymous"] = "True",
    });
    (await http.SendAsync(create)).EnsureSuccessStatusCode();
}

// The body and the token are placed in a quoted Lua string without escaping, so they must hold no
// quotes, backslashes or line breaks. The name must differ for each script, or the later one
// overwrites the earlier file.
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
// The bench player has no match in progress, so each report is held against the result rules and answered
// with the stored values without a write: this measures the check and the rank lookup, not a credited match.
var gameOver = Script("gameover", $"id={uid}&tier=5&level=12&exp=40&gpoint=4100&spoint=200&perfect=3&speed=0.72&score=340&combo=4&win=20");
// Asks for a place deep in the points ranking, whereas the next script asks for the page that
// holds the player's own rank.
var pageMiddle = Script("loadrank", $"id={uid}&page=50000&rank_type=0&isMyRank=0");
var pageMine = Script("loadrank_mine", $"id={uid}&page=0&rank_type=3&isMyRank=1");
var gameOverUrl = address + "Quorbel_24/Game/GameOver_v3.php";
var loadRankUrl = address + "Quorbel_24/Rank/LoadRank_v2.php";

// Warm every path (JIT, pools, page cache) before measuring.
Run(address + "ping", null, 2);
// The results of these two-second runs are thrown away.
Run(gameOverUrl, gameOver, 2);
Run(loadRankUrl, pageMiddle, 2);
Run(loadRankUrl, pageMine, 2);
// This is the divisor of every ratio below, so it uses the same duration, threads and connections
// as the other runs.
var ping = Run(address + "ping", null, seconds);
var over = Run(gameOverUrl, gameOver, seconds);
var middle = Run(loadRankUrl, pageMiddle, seconds);
var mine = Run(loadRankUrl, pageMine, seconds);

Console.WriteLine($"{players:N0} players seeded in {seedWatch.Elapsed.TotalSeconds:N1} s; wrk -t{threads} -c{connections} -d{seconds}s --latency, server on {address}");
Console.WriteLine($"{"endpoint",-44}{"req/s",12}{"p99 ms",10}{"rps vs ping",14}");
// The last column is the share of the ping rate: 5,000 requests a second against 20,000 for ping
// is 25 percent.
void Line(string name, (double Rps, double P99Ms) r) =>
    Console.WriteLine($"{name,-44}{r.Rps,12:N0}{r.P99Ms,10:N2}{r.Rps / ping.Rps,14:P1}");
Line("GET /ping", ping);
Line("POST GameOver_v3.php", over);
Line("POST LoadRank_v2.php (points, offset 50,000)", middle);
Line("POST LoadRank_v2.php (speed, own page)", mine);
Console.WriteLine(new System.Text.Json.Nodes.JsonObject
{
    ["bench"] = "game-backend", ["players"] = players, ["baseline"] = "GET /ping, same server and run",
    ["ping_rps"] = Math.Round(ping.Rps), ["game_over_rps"] = Math.Round(over.Rps), ["load_rank_middle_rps"] = Math.Round(middle.Rps), ["load_rank_own_rps"] = Math.Round(mine.Rps),
    ["game_over_ratio"] = Math.Round(over.Rps / ping.Rps, 3), ["load_rank_middle_ratio"] = Math.Round(middle.Rps / ping.Rps, 3), ["load_rank_own_ratio"] = Math.Round(mine.Rps / ping.Rps, 3),
    ["game_over_p99_ratio"] = Math.Round(over.P99Ms / ping.P99Ms, 3),
}.ToJsonString());

// The order matters: the server stops using the database, then the pooled connections are closed,
// since they keep the database file open, and only then is the folder deleted.
await server.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(data, recursive: true);

(double Rps, double P99Ms) Run(string url, string? lua, int duration)
{
    var arguments = $"-t{threads} -c{connections} -d{duration}s --latency" + (lua is null ? "" : $" -s {lua}") + " " + url;
    using var wrk = Process.Start(new ProcessStartInfo("wrk", arguments) { RedirectStandardOutput = true })!;
    // Output is read to the end before waiting for the exit; the other way round, wrk could block
    // on a full pipe and never finish.
    var output = wrk.StandardOutput.ReadToEnd();
    wrk.WaitForExit();
    // wrk prints this line only when some answers had a status outside 2xx or 3xx. The rate would
    // then partly measure failures, so the run stops.
    if (output.Contains("Non-2xx"))
    {
        throw new InvalidOperationException("wrk saw failed answers:\n" + output);
    }
    var rps = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    var p99 = Regex.Match(output, @"99%\s+([\d.]+)(us|ms|s)");
    var value = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture);
    // wrk chooses the unit by size, so the value is brought to milliseconds: 850us becomes 0.85
    // and 1.20s becomes 1200.
    var ms = p99.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    return (rps, ms);
}
