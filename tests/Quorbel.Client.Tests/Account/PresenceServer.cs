/*
 * Runs the real server in a temporary folder and builds clients that talk to it, so presence can
 * be tested end to end. A test calls StartAsync first, gets a uid and token from SignInAsync, and
 * passes the token to Client for a connected app. Seed and Json work directly on the server's
 * tree, without going through a client connection. Disposing the object shuts down the clients it
 * made, then the server, then removes the folder.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Platform;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Client.Tests.Account;

/// <summary>The real server on loopback in a temp folder, and clients signed in to it with a realtime database connection.</summary>
internal sealed class PresenceServer : IAsyncDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-presence-" + Guid.NewGuid().ToString("N"));
    private readonly QuorbelServer server = new();
    /// <summary>
    /// Client records each app and connection here so that DisposeAsync can close them.
    /// </summary>
    private readonly List<(ClientApp App, RealtimeDbClient Db)> clients = [];

    /// <summary>
    /// Null until StartAsync has run, as is Http, so instances should come from StartAsync and not
    /// from the constructor.
    /// </summary>
    public Uri Address { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public RealtimeTree Tree => ((RealtimeDatabase)server.Services.GetService(typeof(RealtimeDatabase))!).Tree;

    public static async Task<PresenceServer> StartAsync()
    {
        var s = new PresenceServer();
        var options = new ServerOptions { DataFolder = s.folder };
        // A low iteration count keeps password hashing cheap in tests.
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        s.Address = await s.server.StartAsync(options);
        s.Http = new HttpClient { BaseAddress = s.Address };
        return s;
    }

    public async Task<(string Uid, string Token)> SignInAsync(string? accountNick = null)
    {
        using var response = await Http.PostAsync("auth/v1/signInAnonymously", null);
        var json = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        var user = (json["uid"]!.GetValue<string>(), json["idToken"]!.GetValue<string>());
        // Signing in yields only a uid and token; the game account is created by this extra form
        // post, and only when a nick is given.
        if (accountNick is not null)
            await PostFormAsync("Quorbel_24/Login/CreateNewUser_v2.php", user.Item2,
                ("id", user.Item1), ("nick", accountNick), ("token", "none"), ("flag", "1"), ("isAnonymous", "True"));
        return user;
    }

    public async Task<string> PostFormAsync(string path, string token, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        // The token goes on the request and not on the shared HttpClient, because several users
        // post through the same one.
        request.Headers.Authorization = new("Bearer", token);
        using var response = await Http.SendAsync(request);
        // A failed status throws here, so a broken setup step stops the test at its cause.
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>A client app with "inGame" loaded, a started database connection (and push messaging when asked) and its service manager.</summary>
    public (ClientApp App, ServiceManager Services, MemoryLog Log) Client(string token, TestPresenceProfile profile, string? installation = null)
    {
        var log = new MemoryLog();
        // The connection and the app need each other: the app is built with db, and Dispatch posts
        // to the app. The lambda reads this variable only when called, so db must not be started
        // before app is assigned.
        ClientApp? app = null;
        var db = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = Address,
            AccessTokenProvider = () => Task.FromResult<string?>(token),
            Dispatch = a => app!.Host.Inbox.Post(a),
            ReconnectDelays = [TimeSpan.FromMilliseconds(200)],
        });
        var push = installation is null ? null : new RtdbPushMessaging(db, installation);
        app = new ClientApp(
            new ClientOptions { Engine = new EngineHostOptions { Clock = new ManualClock(), LoggerFactory = log }, BackendAddress = Address.ToString() },
            new PlatformServices { Database = db, Push = push });
        app.LoadInGame();
        db.Start();
        clients.Add((app, db));
        var services = new ServiceManager(app, profile);
        app.Host.Managers.Register(services);
        return (app, services, log);
    }

    public string? Json(string path) => Tree.GetJson(RtdbPath.Parse(path));

    public void Seed(string path, string json) => Tree.Set(RtdbPath.Parse(path), JsonNode.Parse(json));

    /// <summary>
    /// Connections close before their app because they post into its inbox, and the server stops
    /// before its data folder is deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var (app, db) in clients)
        {
            await db.DisposeAsync();
            app.Dispose();
        }
        Http?.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
