using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

// Load test of the account-record call against the server's trivial endpoint, in one run on one server.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Server [seconds] [connections] [threads]
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 32;
var threads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4;

var data = Path.Combine(Path.GetTempPath(), "quorbel-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions { DataFolder = data };
options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
await using var server = new QuorbelServer();
var address = await server.StartAsync(options);
using var http = new HttpClient { BaseAddress = address };

var session = JsonNode.Parse(await (await http.PostAsJsonAsync("auth/v1/signInAnonymously", new { })).Content.ReadAsStringAsync())!;
var uid = (string)session["uid"]!;
var token = (string)session["idToken"]!;
using (var create = new HttpRequestMessage(HttpMethod.Post, "Quorbel_24/Login/CreateNewUser_v2.php"))
{
    create.Headers.Authorization = new("Bearer", token);
    create.Content = new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["id"] = uid, ["nick"] = "벤치", ["token"] = "t", ["flag"] = "1", ["isAnonymous"] = "True",
    });
    (await http.SendAsync(create)).EnsureSuccessStatusCode();
}

var script = Path.Combine(data, "checkuid.lua");
await File.WriteAllTextAsync(script, $$"""
    wrk.method = "POST"
    wrk.body = "id={{uid}}&flag=1"
    wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
    wrk.headers["Authorization"] = "Bearer {{token}}"
    """);

// Warm both paths (JIT, connection pools) before measuring.
Run(address + "ping", null, 2);
Run(address + "Quorbel_24/Login/CheckUID_v2.php", script, 2);
var ping = Run(address + "ping", null, seconds);
var check = Run(address + "Quorbel_24/Login/CheckUID_v2.php", script, seconds);

Console.WriteLine($"wrk -t{threads} -c{connections} -d{seconds}s --latency, server on {address}");
Console.WriteLine($"{"endpoint",-22}{"req/s",12}{"p99 ms",10}");
Console.WriteLine($"{"GET /ping",-22}{ping.Rps,12:N0}{ping.P99Ms,10:N2}");
Console.WriteLine($"{"POST CheckUID_v2.php",-22}{check.Rps,12:N0}{check.P99Ms,10:N2}");
Console.WriteLine($"CheckUID / ping: throughput {check.Rps / ping.Rps:P1}, p99 x{check.P99Ms / ping.P99Ms:N2}");

await server.StopAsync();
Directory.Delete(data, recursive: true);

(double Rps, double P99Ms) Run(string url, string? lua, int duration)
{
    var arguments = $"-t{threads} -c{connections} -d{duration}s --latency" + (lua is null ? "" : $" -s {lua}") + " " + url;
    using var wrk = Process.Start(new ProcessStartInfo("wrk", arguments) { RedirectStandardOutput = true })!;
    var output = wrk.StandardOutput.ReadToEnd();
    wrk.WaitForExit();
    if (output.Contains("Non-2xx"))
    {
        throw new InvalidOperationException("wrk saw failed answers:\n" + output);
    }
    var rps = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    var p99 = Regex.Match(output, @"99%\s+([\d.]+)(us|ms|s)");
    var value = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture);
    var ms = p99.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    return (rps, ms);
}
