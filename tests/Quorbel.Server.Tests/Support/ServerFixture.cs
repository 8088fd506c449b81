/*
 * Runs a QuorbelServer inside the test process and offers HTTP helpers for its auth and backend
 * routes. StartAsync prepares the store and starts the server; the resulting storage action is
 * kept, so a restart or a second server reaches the same store. AuthAsync and PostFormAsync return
 * the raw status and body, while the helpers built on them assert the expected status and unpack
 * the answer. A test usually gets a Session from the auth helpers and passes it to the backend
 * ones. Disposal stops the server, then deletes the data folder if this fixture chose it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 with its own temporary data folder, and a client for it.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private readonly Action<ServerOptions>? configure;
    private readonly Action<ServerOptions> storage;
    private QuorbelServer? server;

    /// <summary>
    /// True only when StartAsync made up the folder name. A folder passed in, or shared through
    /// StartBesideAsync, is left for its owner to delete.
    /// </summary>
    private readonly bool ownsFolder;

    private ServerFixture(string dataFolder, Action<ServerOptions>? configure, bool ownsFolder, Action<ServerOptions> storage)
    {
        this.storage = storage;
        DataFolder = dataFolder;
        this.configure = configure;
        this.ownsFolder = ownsFolder;
    }

    public string DataFolder { get; }
    public CapturedLogs Logs { get; } = new();
    public HttpClient Http { get; private set; } = null!;
    public IServiceProvider Services => server!.Services;

    /// <param name="storage">SQLite in the data folder when null.</param>
    public static async Task<ServerFixture> StartAsync(Action<ServerOptions>? configure = null, string? dataFolder = null, TestStorage? storage = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "quorbel-test-" + Guid.NewGuid().ToString("N"));
        var store = await (storage ?? TestStorage.Sqlite).PrepareAsync();
        var fixture = new ServerFixture(folder, configure, ownsFolder: dataFolder is null, store);
        await fixture.StartServerAsync();
        return fixture;
    }

    /// <summary>A second server beside this one, on the same data folder and the same store.</summary>
    public async Task<ServerFixture> StartBesideAsync(Action<ServerOptions>? configure = null)
    {
        // The first server's configure action is not carried over; pass it again if both need it.
        // Dispose this fixture before the one that owns the folder.
        var fixture = new ServerFixture(DataFolder, configure, ownsFolder: false, storage);
        await fixture.StartServerAsync();
        return fixture;
    }

    /// <summary>Stops the server and starts a new one on the same data folder.</summary>
    public async Task RestartAsync()
    {
        await StopServerAsync();
        await StartServerAsync();
    }

    private async Task StartServerAsync()
    {
        // Options are built anew for each start, so configure runs again on RestartAsync and must
        // tolerate being called more than once.
        var options = new ServerOptions { DataFolder = DataFolder };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        options.ConfigureLogging = logging =>
        {
            logging.AddProvider(Logs);
            // The null category matches all categories. Without this rule the default minimum
            // level would drop Trace and Debug lines before they reach Logs.
            logging.AddFilter<CapturedLogs>(null, LogLevel.Trace);
        };
        storage(options);
        // Runs last, so a test can override the settings above, storage included.
        configure?.Invoke(options);
        server = new QuorbelServer();
        var address = await server.StartAsync(options);
        // A restart may come up on another address, so each start makes a new client. Tests should
        // read Http again after RestartAsync, because the old client is disposed.
        Http = new HttpClient { BaseAddress = address };
    }

    private async Task StopServerAsync()
    {
        Http.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
            server = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        if (!ownsFolder)
        {
            return;
        }
        // A file still in use must not fail a test that has passed, so an IOException only leaves
        // the folder behind. It also covers a folder that does not exist.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // --- auth ---

    public async Task<(HttpStatusCode Status, JsonObject Body)> AuthAsync(string operation, object? body = null, string? idToken = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/v1/" + operation)
        {
            Content = JsonContent.Create(body ?? new { }),
        };
        if (idToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body, or JSON that is not an object, becomes an empty object, so callers can
        // index it without a null check. Text that is not JSON still throws.
        return (response.StatusCode, text.Length == 0 ? new JsonObject() : (JsonNode.Parse(text) as JsonObject ?? new JsonObject()));
    }

    public async Task<Session> SessionAsync(string operation, object? body = null, string? idToken = null)
    {
        var (status, json) = await AuthAsync(operation, body, idToken);
        // The body goes into the failure message, so a refused sign-in shows the server's reason.
        Assert.True(status == HttpStatusCode.OK, $"{operation} answered {status}: {json.ToJsonString()}");
        return Session.From(json);
    }

    public Task<Session> AnonymousAsync() => SessionAsync("signInAnonymously");

    /// <summary>Expects the 400 refusal and returns its message.</summary>
    public async Task<string> AuthErrorAsync(string operation, object? body = null, string? idToken = null)
    {
        var (status, json) = await AuthAsync(operation, body, idToken);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        return json["error"]!.GetValue<string>();
    }

    // --- backend ---

    public async Task<(HttpStatusCode Status, string Body)> PostFormAsync(string path, string? idToken, params (string Key, string Value)[] fields)
    {
        // Without its leading slash the path is resolved relative to the base address, as the auth
        // paths are.
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        if (idToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        }
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> PostOkAsync(string path, string idToken, params (string Key, string Value)[] fields)
    {
        var (status, body) = await PostFormAsync(path, idToken, fields);
        Assert.True(status == HttpStatusCode.OK, $"{path} answered {status}: {body}");
        return body;
    }

    public Task<string> CheckUidAsync(Session s) =>
        PostOkAsync(Paths.CheckUid, s.IdToken, ("id", s.Uid), ("flag", "3"));

    public async Task<JsonObject> CreateAccountAsync(Session s, string nick)
    {
        var body = await PostOkAsync(Paths.CreateNewUser, s.IdToken,
            ("id", s.Uid), ("nick", nick), ("token", "push-token-placeholder"), ("flag", "7"), ("isAnonymous", s.IsAnonymous ? "True" : "False"));
        // The cast fails the test if the answer is JSON but not an object, where AuthAsync would
        // return an empty one.
        return (JsonObject)JsonNode.Parse(body)!;
    }

    public async Task<string> GetTextAsync(string path)
    {
        using var response = await Http.GetAsync(path.TrimStart('/'));
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"GET {path} answered {response.StatusCode}");
        // Decodes the bytes as UTF-8 whatever charset the response declares; ReadAsStringAsync
        // would follow the header.
        return Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync());
    }
}
