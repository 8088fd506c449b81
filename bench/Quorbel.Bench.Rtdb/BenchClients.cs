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
        var client = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = address,
            AccessTokenProvider = () => Task.FromResult<string?>(token),
            Dispatch = a => a(),
        });
        client.Start();
        await client.WhenConnectedAsync();
        return (client, json["uid"]!.GetValue<string>());
    }

    public async Task<List<(RealtimeDbClient Client, string Uid)>> ConnectManyAsync(int n)
    {
        var all = new List<(RealtimeDbClient, string)>();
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
            tokens[i] = json["idToken"]!.GetValue<string>();
        });
        return tokens;
    }

    public static Task<bool> Completion(PlatformOperation op)
    {
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        op.OnCompleted(o => tcs.TrySetResult(o.IsSuccess));
        return tcs.Task;
    }

    public void Dispose() => http.Dispose();
}
