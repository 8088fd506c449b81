/*
 * Hosts a real server inside the test process and hands out signed-in users and connected realtime
 * database clients. StartAsync must come first, since the address, HTTP client and services exist
 * only once the server has started. StopAsync and StartAgainAsync then swap the server object
 * underneath while the data folder, the address and the clients stay, which lets a test watch
 * clients reconnect. Results from a client are posted to the caller's inbox, so they are seen only
 * when the test drains it. Disposal closes the clients, then the server, and finally deletes the
 * folder.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorbel.Engine.Hosting;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Server.Hosting;

namespace Quorbel.Platform.Tests.RealtimeDb;

/// <summary>
/// The real server on 127.0.0.1 with a temp data folder, restartable on the same port, with users
/// signed in through its auth endpoints and realtime database clients that deliver into a main-thread inbox.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    /// <summary>
    /// The random part keeps servers of tests that run at the same time out of each other's data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-rtdbnet-" + Guid.NewGuid().ToString("N"));
    private readonly List<RealtimeDbClient> clients = [];
    private QuorbelServer? server;
    /// <summary>
    /// Null until the first start has reported its address; from then on later starts are bound to
    /// it.
    /// </summary>
    private string? fixedUrl;

    public Uri Address { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Belongs to the current server object, so services fetched before a restart must be fetched
    /// again after it; between a stop and the next start this throws.
    /// </summary>
    public IServiceProvider Services => server!.Services;

    public static async Task<LiveServer> StartAsync()
    {
        var live = new LiveServer();
        await live.StartServerAsync();
        return live;
    }

    /// <summary>Stops the server; <see cref="StartAgainAsync"/> brings it back on the same port and data folder.</summary>
    public async Task StopAsync()
    {
        // The clients are deliberately left alone here: they lose their connection and keep trying
        // the same address.
        Http.Dispose();
        await server!.DisposeAsync();
        server = null;
    }

    public Task StartAgainAsync() => StartServerAsync();

    public async Task<TestUser> SignInAsync()
    {
        using var response = await Http.PostAsync("auth/v1/signInAnonymously", null);
        response.EnsureSuccessStatusCode();
        var json = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return new TestUser(json["uid"]!.GetValue<string>(), json["idToken"]!.GetValue<string>());
    }

    /// <summary>A signed-in user with a game account (needed to receive push messages).</summary>
    public async Task<TestUser> SignInWithAccountAsync(string nick)
    {
        var user = await SignInAsync();
        var answer = await PostFormAsync("Quorbel_24/Login/CreateNewUser_v2.php", user,
            ("id", user.Uid), ("nick", nick), ("token", "none"), ("flag", "1"), ("isAnonymous", "True"));
        // The status check in PostFormAsync accepts any text sent with a success code, so the JSON
        // object is what confirms that the account was made.
        Assert.StartsWith("{", answer);
        return user;
    }

    public async Task<string> PostFormAsync(string path, TestUser as_, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        request.Headers.Authorization = new("Bearer", as_.Token);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>A started client for the user; its results arrive in <paramref name="inbox"/>.</summary>
    public RealtimeDbClient Client(TestUser user, MainThreadInbox inbox, TimeSpan? retry = null)
    {
        var client = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = Address,
            AccessTokenProvider = () => Task.FromResult<string?>(user.Token),
            Dispatch = inbox.Post,
            ReconnectDelays = [retry ?? TimeSpan.FromMilliseconds(200)],
        });
        // Remembered so that DisposeAsync can close clients that a test leaves open.
        clients.Add(client);
        client.Start();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients close before the server, so they do not see a lost connection and try again. A
        // client that a test has already disposed is disposed a second time here.
        foreach (var client in clients)
            await client.DisposeAsync();
        if (server is not null)
            await StopAsync();
        try
        {
            // A folder that is missing or still in use raises an IOException, which is ignored so
            // that cleanup does not fail a test that passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartServerAsync()
    {
        var options = new ServerOptions { DataFolder = folder };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        // Skipped on the first start, when no address is known yet; a restart adds the saved one,
        // because existing clients hold the old address.
        if (fixedUrl is not null)
            options.Urls.Add(fixedUrl);
        server = new QuorbelServer();
        Address = await server.StartAsync(options);
        fixedUrl ??= Address.ToString().TrimEnd('/');
        Http = new HttpClient { BaseAddress = Address };
    }
}
