/*
 * Runs a real Quorbel server on a temporary data folder and gives clan tests signed-in players
 * against it. StartAsync comes first, since Address and Http are null until it has run.
 * PlayerAsync then creates an account over HTTP, sets its level straight in the database and
 * builds a ClanPlayer from the login reply. A ClanPlayer joins a ClientApp on a manual clock to
 * its own realtime connection, and its helpers run frames until the screens reach a given state.
 * DisposeAsync closes the players before the server they talk to.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Clan;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;

namespace Quorbel.Client.Tests.Clans;

/// <summary>The real server on loopback and players whose clients have the clan screens, the backend and the realtime database.</summary>
internal sealed class ClanServer : IAsyncDisposable
{
    private readonly string folder = TempFolder.Make("quorbel-clans");
    private readonly QuorbelServer server = new();
    private readonly List<ClanPlayer> players = [];
    private int nickCounter;

    public Uri Address { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public RealtimeTree Tree => server.Services.GetRequiredService<RealtimeDatabase>().Tree;

    public static async Task<ClanServer> StartAsync()
    {
        var s = new ClanServer();
        var options = new ServerOptions { DataFolder = s.folder };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        s.Address = await s.server.StartAsync(options);
        s.Http = new HttpClient { BaseAddress = s.Address };
        return s;
    }

    /// <summary>A new account of the given level, signed in on its own client with "inGame" loaded.</summary>
    public async Task<ClanPlayer> PlayerAsync(int level, string? nick = null)
    {
        // The counter is raised before use, so the first generated nick ends in 1. A nick passed
        // in leaves the counter alone.
        nick ??= "용사" + Interlocked.Increment(ref nickCounter);
        using var signIn = await Http.PostAsync("auth/v1/signInAnonymously", JsonContent.Create(new { }));
        var session = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!;
        var (uid, token) = (session["uid"]!.GetValue<string>(), session["idToken"]!.GetValue<string>());
        await PostAsync(token, "Quorbel_24/Login/CreateNewUser_v2.php", ("id", uid), ("nick", nick), ("token", "none"), ("flag", "2"), ("isAnonymous", "True"));
        await SqlAsync("UPDATE accounts SET level = @level WHERE uid = @uid", new { level, uid });
        // Fetched after the level is written, because the client is set up from this reply and not
        // from the database.
        var record = await PostAsync(token, "Quorbel_24/Login/CheckUID_v2.php", ("id", uid), ("flag", "2"));
        var player = new ClanPlayer(this, uid, token, record);
        // DisposeAsync goes through this list, so a test need not dispose the player itself.
        players.Add(player);
        return player;
    }

    public async Task<string> PostAsync(string token, string path, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        request.Headers.Authorization = new("Bearer", token);
        using var response = await Http.SendAsync(request);
        // A refused request throws here, so a test stops at the failing call instead of reading an
        // error body as a record.
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async Task SqlAsync(string sql, object parameters)
    {
        await using var c = await server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
        await c.ExecuteAsync(sql, parameters);
    }

    /// <summary>
    /// Gives null both when the tree has no JSON at the path and when the JSON is the literal null,
    /// which JsonNode.Parse turns into a null reference.
    /// </summary>
    public JsonNode? Node(string path) => Tree.GetJson(RtdbPath.Parse(path)) is { } json ? JsonNode.Parse(json) : null;

    /// <summary>The mails in a player's mailbox, in the order they came.</summary>
    public List<JsonObject> Mails(string uid) => (Node("MailList/" + uid) as JsonObject)?.Select(p => (JsonObject)p.Value!).ToList() ?? [];

    public async ValueTask DisposeAsync()
    {
        foreach (var p in players) await p.DisposeAsync();
        // Http is still null if StartAsync did not get as far as an address.
        Http?.Dispose();
        // The server empties its own connection pool when it stops; every pool would include other tests'.
        await server.DisposeAsync();
        // Removed last, as the server uses it as its data folder until it has stopped.
        TempFolder.Remove(folder);
    }
}

/// <summary>One signed-in player's client on the manual clock.</summary>
internal sealed class ClanPlayer : IAsyncDisposable
{
    /// <summary>
    /// Upper limit for one WaitFor, and so for the waits inside View and Toast.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly RealtimeDbClient database;

    public ClanPlayer(ClanServer server, string uid, string token, string record)
    {
        Server = server;
        Id = uid;
        Token = token;
        // The app needs the database in its services and the database needs the app's inbox to
        // dispatch to. Declaring the variable first lets the Dispatch lambda capture it and read
        // it only when a callback arrives.
        ClientApp? app = null;
        database = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = server.Address,
            AccessTokenProvider = () => Task.FromResult<string?>(token),
            Dispatch = a => app!.Host.Inbox.Post(a),
            ReconnectDelays = [TimeSpan.FromMilliseconds(200)],
        });
        app = new ClientApp(
            new ClientOptions { Engine = new EngineHostOptions { Clock = new ManualClock(), LoggerFactory = Log }, BackendAddress = server.Address.ToString() },
            new PlatformServices { Database = database });
        App = app;
        app.Backend.TokenProvider = () => token;
        Assert.True(app.Db.InitDBSetup(record));
        app.Db.InitPlayerData();
        // Added before LoadInGame, so the clan part is in place when the scene loads.
        app.InGame.Parts.Add(new ClanPart());
        app.LoadInGame();
        // Started last: dispatched callbacks use app, which must be assigned by then, and the
        // record and scene are already loaded.
        database.Start();
    }

    public ClanServer Server { get; }
    public string Id { get; }
    public string Token { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, which hands this log to the app.
    /// </summary>
    public MemoryLog Log { get; } = new();
    public ClientApp App { get; }
    public UiDriver Ui => App.Host.Ui;
    public Quorbel.Client.Account.DBManager Db => App.Db;
    public UIManager Shell => App.Get<UIManager>()!;
    public ClanInfo Info => App.Get<ClanInfo>()!;
    public ClanManager Clans => App.Get<ClanManager>()!;
    public ClanListManager List => App.Get<ClanListManager>()!;

    /// <summary>Frames of 1/60 s until the condition holds, giving the network real time.</summary>
    public void WaitFor(Func<bool> condition, string what) => Assert.True(App.RunUntil(condition, Patience), "timed out waiting for " + what);

    /// <summary>Lets panel motions and the view's one-second settle finish.</summary>
    public void Settle() => App.RunManual(1.3);

    /// <summary>Opens a clan's view and waits until its cards have loaded.</summary>
    public void View(string clanId, int tab = 0)
    {
        // Only tab 0 opens a clan by its id. ShowTab gets no id, so for another tab the clan must
        // be the one already on view, or the wait below times out.
        if (tab == 0) Info.OpenClanInfo(clanId);
        else Info.ShowTab(tab);
        // A missing record compares as null against the id and simply keeps the wait going.
        WaitFor(() => Info.record?["clan_id"]?.GetValue<string>() == clanId && !Shell.p_load.Active, "the clan view of " + clanId);
        Settle();
    }

    /// <summary>Waits for the next toast and returns it.</summary>
    public string Toast()
    {
        // Waits only while the list is empty. A toast already listed ends the wait at once, and
        // the latest entry is the one returned.
        WaitFor(() => Shell.toast_message.Count > 0, "a toast");
        var text = Shell.toast_message[^1];
        // The text is read before these two seconds run, so what they do to the toast list cannot
        // change the result.
        App.RunManual(2.0);
        return text;
    }

    /// <summary>
    /// Single throws unless exactly one shown card has the id, so a missing or doubled card fails
    /// the test here and in Tap.
    /// </summary>
    public ClanMember Card(string playerId) => Info.ShownCards.Single(c => c.id == playerId);

    public void Tap(string playerId) => Ui.Click(Card(playerId).View.Root.Path);

    public async ValueTask DisposeAsync()
    {
        // The connection goes first because its callbacks post to the app's inbox.
        await database.DisposeAsync();
        App.Dispose();
    }
}
