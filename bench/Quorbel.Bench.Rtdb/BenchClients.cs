/*
 * Supplies the bench with signed-in players over HTTP and the realtime database. ConnectAsync
 * signs in anonymously, registers a game account with the token it got, and only then starts a
 * realtime client and waits for its connection. ConnectManyAsync repeats that in groups, while
 * SignInManyAsync stops after the sign-in and returns bare tokens. Completion turns a platform
 * operation's callback into a task that writers can await. The shared HttpClient lives until
 * Dispose; the realtime clients belong to the caller, who must dispose of them.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorbel.Platform;
using Quorbel.Platform.Database;
using Quorbel.Platform.RealtimeDb;

namespace Quorbel.Bench.Rtdb;

/// <summary>Signed-in realtime database clients of the game, their callbacks run where they arrive.</summary>
public sealed class BenchClients : IDisposable
{
    private readonly HttpClient http;
    private readonly Uri address;

    public BenchClients(Uri address)
    {
        this.address = address;
        http = new HttpClient { BaseAddress = address };
    }

    public async Task<(RealtimeDbClient Client, string Uid)> ConnectAsync()
    {
        using var response = await http.PostAsync("auth/v1/signInAnonymously", null);
        response.EnsureSuccessStatusCode();
        var json = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        var token = json["idToken"]!.GetValue<string>();
        var uid = json["uid"]!.GetValue<string>();
        // A writer is a player with a game account: the server checks the name on each line against it.
        using (var create = new HttpRequestMessage(HttpMethod.Post, "Quorbel_24/Login/CreateNewUser_v2.php")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["id"] = uid, ["nick"] = BenchLine.NickOf(uid), ["token"] = "none", ["flag"] = "1", ["isAnonymous"] = "True",
            }),
        })
        {
            create.Headers.Authorization = new("Bearer", token);
            using var created = await http.SendAsync(create);
            created.EnsureSuccessStatusCode();
        }
        // The token from the sign-in is captured and handed out again whenever the client asks for
        // one. Dispatch runs each callback inline on the thread that delivers it, so no game loop
        // is needed to pump them.
        var client = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = address,
            AccessTokenProvider = () => Task.FromResult<string?>(token),
            Dispatch = a => a(),
        });
        client.Start();
        await client.WhenConnectedAsync();
        return (client, uid);
    }

    public async Task<List<(RealtimeDbClient Client, string Uid)>> ConnectManyAsync(int n)
    {
        var all = new List<(RealtimeDbClient, string)>();
        // Connects in groups of at most 50, each finished before the next starts: n = 120 gives
        // 50, 50 and 20. One failed sign-in makes the whole call throw.
        for (var done = 0; done < n; done += 50)
            all.AddRange(await Task.WhenAll(Enumerable.Range(0, Math.Min(50, n - done)).Select(_ => ConnectAsync())));
        return all;
    }

    /// <summary>The id tokens of <paramref name="n"/> new anonymous players.</summary>
    public static async Task<string[]> SignInManyAsync(Uri address, int n)
    {
        using var http = new HttpClient { BaseAddress = address };
        var tokens = new string[n];
        await Parallel.ForAsync(0, n, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var response = await http.PostAsync("auth/v1/signInAnonymously", null, ct);
            response.EnsureSuccessStatusCode();
            var json = (await response.Content.ReadFromJsonAsync<JsonObject>(ct))!;
            // Each iteration writes only its own slot, so the array needs no lock and the order of
            // tokens follows i.
            tokens[i] = json["idToken"]!.GetValue<string>();
        });
        return tokens;
    }

    public static Task<bool> Completion(PlatformOperation op)
    {
        // Callbacks run inline on the client's thread; without asynchronous continuations, the
        // awaiting writer's next append would run inside the callback. A failed operation gives
        // false rather than an exception.
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        op.OnCompleted(o => tcs.TrySetResult(o.IsSuccess));
        return tcs.Task;
    }

    public void Dispose() => http.Dispose();
}
