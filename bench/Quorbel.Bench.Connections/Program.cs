/*
 * Measures each hub in turn against a server process started just for it. SignInAsync fetches one
 * token per client, and OpenAsync connects a client for each token and returns only when all of
 * them are connected. The server's memory and thread count are read before and after the full set
 * is opened, and the difference in memory is divided by the number of connections. Both hubs write
 * into one JSON object, which is printed at the end.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorbel.Bench;
using Quorbel.Engine.Logging;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Platform.Relay;
using Quorbel.Bench.Connections;

// Memory per idle connection: a standalone server process per hub, N signed-in clients of the real client
// libraries connected to it and left idle. Baseline: the same server's resident set just before connecting
// (after sign-ins and a small warm-up of connections that are closed again). Prints one JSON line.
// Usage: --server-dll PATH [--connections N] [--hold S] (S seconds with the connections open, to inspect the server)
var arguments = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
// Arguments are read as name and value pairs, so "--connections 100" is stored as connections =
// 100. A last name without a value is ignored, and a repeated name keeps its last value.
for (int i = 0; i + 1 < args.Length; i += 2) arguments[args[i].TrimStart('-')] = args[i + 1];
string serverDll = arguments.GetValueOrDefault("server-dll") ?? throw new ArgumentException("--server-dll is required");
int count = int.Parse(arguments.GetValueOrDefault("connections", "5000"));
double hold = double.Parse(arguments.GetValueOrDefault("hold", "0"), System.Globalization.CultureInfo.InvariantCulture);
// Never more than count, since the warm-up takes this many tokens from the front of the array.
int warmupCount = Math.Min(200, count);
var log = new GameLog(new MemoryLog());

var result = new JsonObject { ["connections"] = count };
foreach (var hub in new[] { "rtdb", "relay" })
{
    await using var server = await StandaloneServer.StartAsync(serverDll);
    var tokens = await SignInAsync(server.Address, count);
    // The empty block closes the warm-up clients at once, so what the server allocates on first
    // use is already in the "before" reading.
    await using (var warm = await OpenAsync(hub, server.Address, tokens[..warmupCount], log)) { }
    await Task.Delay(TimeSpan.FromSeconds(3));
    long before = server.RssKb();
    long threadsBefore = server.Threads();
    // Stays open until the end of the loop body. It is declared after the server and so is
    // disposed first, closing the clients while the server still runs.
    await using var open = await OpenAsync(hub, server.Address, tokens, log);
    await Task.Delay(TimeSpan.FromSeconds(5)); // let the accept path's garbage settle
    long after = server.RssKb();
    long threadsAfter = server.Threads();
    // The readings are already taken, so holding the connections does not change the figures.
    if (hold > 0)
    {
        Console.Error.WriteLine($"holding {count} idle {hub} connections to server process {server.ProcessId} for {hold} s");
        await Task.Delay(TimeSpan.FromSeconds(hold));
    }
    // Growth from 100,000 to 350,000 kB over 5,000 connections gives 50.0 kB for each.
    result["kb_per_idle_" + hub] = Math.Round((after - before) / (double)count, 1);
    result["rss_before_" + hub + "_kb"] = before;
    result["rss_after_" + hub + "_kb"] = after;
    result["threads_before_" + hub] = threadsBefore;
    result["threads_after_" + hub] = threadsAfter;
}
Console.WriteLine(result.ToJsonString());

static async Task<string[]> SignInAsync(Uri address, int count)
{
    using var http = new HttpClient { BaseAddress = address };
    var tokens = new string[count];
    await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
    {
        using var response = await http.PostAsJsonAsync("auth/v1/signInAnonymously", new { }, ct);
        response.EnsureSuccessStatusCode();
        // Each task writes only its own slot, so the array needs no lock.
        tokens[i] = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!["idToken"]!.GetValue<string>();
    });
    return tokens;
}

static async Task<IdleClients> OpenAsync(string hub, Uri address, string[] tokens, GameLog log)
{
    var clients = new IdleClients();
    await Parallel.ForAsync(0, tokens.Length, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
    {
        var token = tokens[i];
        if (hub == "rtdb")
        {
            var client = new RealtimeDbClient(new RealtimeDbClientOptions
            {
                ServerAddress = address,
                AccessTokenProvider = () => Task.FromResult<string?>(token),
                Dispatch = a => a(),
                Log = log,
            });
            clients.Add(client);
            client.Start();
            // A client that does not connect within 60 seconds ends the run with an exception, so
            // a result never counts missing connections.
            await client.WhenConnectedAsync().WaitAsync(TimeSpan.FromSeconds(60), ct);
        }
        else
        {
            // Continuations run asynchronously so that the awaiting code does not run inside the
            // client's callback while the gate is held.
            var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var gate = new object();
            // The gate lets one callback of this client run at a time; other clients have their
            // own.
            var client = new NetworkRelayClient(address, () => Task.FromResult<string?>(token), a => { lock (gate) a(); },
                new NetworkRelayClientOptions { Log = log, PingInterval = TimeSpan.FromSeconds(5) });
            client.Connected += _ => connected.TrySetResult();
            // Only the first outcome counts: a disconnect before connecting fails the wait, and
            // one after it, as when the clients are closed, changes nothing.
            client.Disconnected += cause => connected.TrySetException(new InvalidOperationException("disconnected: " + cause));
            clients.Add(client);
            client.ConnectToRegion("", "bench");
            client.SendOutgoingCommands();
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
        }
    });
    return clients;
}
