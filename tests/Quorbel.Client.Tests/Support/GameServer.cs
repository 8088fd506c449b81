using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Hosting;

namespace Quorbel.Client.Tests.Support;

/// <summary>A real game server on 127.0.0.1 with a temporary data folder, and one signed-in player with an account.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly QuorbelServer server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-client-test-" + Guid.NewGuid().ToString("N"));

    private GameServer()
    {
    }

    public HttpClient Http { get; private set; } = null!;

    /// <summary>The clock of the server's economy timers and match durations.</summary>
    public GameTime Clock { get; } = new();

    public string Address => Http.BaseAddress!.ToString().TrimEnd('/');

    public string Uid { get; private set; } = "";

    public string IdToken { get; private set; } = "";

    /// <summary>The account record the server answered at creation.</summary>
    public string AccountRecord { get; private set; } = "";

    /// <param name="gameContent">Operator content files ("chests.json" …) written before the server starts.</param>
    public static async Task<GameServer> StartAsync(string nick = "결과왕", Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null,
        IReadOnlyDictionary<string, string>? gameContent = null)
    {
        var s = new GameServer();
        foreach (var (file, text) in gameContent ?? new Dictionary<string, string>())
        {
            Directory.CreateDirectory(s.GameContentFolder);
            File.WriteAllText(Path.Combine(s.GameContentFolder, file), text);
        }
        var options = new ServerOptions
        {
            DataFolder = s.folder,
            ConfigureServices = c =>
            {
                c.AddSingleton(new Quorbel.Server.Game.GameClock(s.Clock));
                services?.Invoke(c);
            },
        };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        s.Http = new HttpClient { BaseAddress = await s.server.StartAsync(options) };
        using (var response = await s.Http.PostAsync("auth/v1/signInAnonymously", JsonContent.Create(new { })))
        {
            var session = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            s.Uid = session["uid"]!.GetValue<string>();
            s.IdToken = session["idToken"]!.GetValue<string>();
        }
        await s.PostAsync("/Quorbel_24/Login/CheckUID_v2.php", ("id", s.Uid), ("flag", "3"));
        s.AccountRecord = await s.PostAsync("/Quorbel_24/Login/CreateNewUser_v2.php",
            ("id", s.Uid), ("nick", nick), ("token", "push-token-placeholder"), ("flag", "7"), ("isAnonymous", "True"));
        return s;
    }

    /// <summary>The operator's game content folder (files there override the shipped ones).</summary>
    public string GameContentFolder => Path.Combine(folder, "content", "game");

    /// <summary>Names the player an administrator, as the operator does (the admin list file), and applies it now.</summary>
    public async Task MakeAdminAsync()
    {
        Directory.CreateDirectory(GameContentFolder);
        await File.WriteAllTextAsync(Path.Combine(GameContentFolder, "admins.json"), $$"""{"adminUserIds": ["{{Uid}}"]}""");
        var admins = server.Services.GetRequiredService<Quorbel.Server.Game.Admin.AdminList>();
        await server.Services.GetRequiredService<Quorbel.Server.Game.Accounts.IGameAccountStore>().SyncAdminsAsync(admins.Current().ToList());
    }

    /// <summary>The realtime database's JSON at a path, as the server holds it (null when absent).</summary>
    public string? TreeJson(string path) =>
        server.Services.GetRequiredService<Quorbel.Server.RealtimeDb.RealtimeDatabase>().Tree.GetJson(Quorbel.Protocol.RealtimeDb.RtdbPath.Parse(path));

    public async Task<string> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {response.StatusCode}: {body}");
        return body;
    }

    /// <summary>The player's account record as the server now holds it (read through the sign-in endpoint).</summary>
    public async Task<JsonObject> AccountAsync() =>
        (JsonObject)JsonNode.Parse(await PostAsync("/Quorbel_24/Login/AlreadyUserLogin_v2.php", ("id", Uid), ("nick", "x"), ("isAnonymous", "True")))!;

    public async Task<string> GetAsync(string path) => await Http.GetStringAsync(path.TrimStart('/'));

    /// <summary>Sets account values straight in the server's store, as earlier play would have left them.</summary>
    public Task SaveBalancesAsync(long gold, long gem, long energy, long goldKey) =>
        server.Services.GetRequiredService<Quorbel.Server.Game.Accounts.IGameAccountStore>().SaveBalancesAsync(Uid, gold, gem, energy, goldKey);

    /// <summary>Changes the player's row straight in the server's database, as earlier play would have left it.</summary>
    public async Task SqlAsync(string sql, object? parameters = null)
    {
        await using var connection = await server.Services.GetRequiredService<Quorbel.Server.Storage.IDbConnectionFactory>().OpenAsync();
        await Dapper.SqlMapper.ExecuteAsync(connection, sql.Replace("@uid", "'" + Uid + "'"), parameters);
    }

    /// <summary>A second account, copied from the player's, for a gift or a mail to go to.</summary>
    public Task AddAccountAsync(string uid, string nick) =>
        SqlAsync(
            """
            INSERT INTO accounts (uid, nick, nick_key, nick_color, clan_id, skin, clan, stats, quest, shop, item, my_good, glove, flag, exp, level,
                gpoint, spoint, tier, gold, gem, energy, gold_key, created_at, last_login_date)
            SELECT @other, @nick, lower(@nick), nick_color, clan_id, skin, clan, stats, quest, shop, item, my_good, glove, flag, exp, level,
                gpoint, spoint, tier, gold, gem, energy, gold_key, created_at, last_login_date
            FROM accounts WHERE uid = @uid
            """, new { other = uid, nick });

    /// <summary>Rewards the server granted and the client has still to count in (a chest's or a quest's, say).</summary>
    public Task OweAsync(long gold = 0, long gem = 0, long energy = 0, long goldKey = 0, long chests = 0) =>
        SqlAsync("UPDATE accounts SET owed_gold = @gold, owed_gem = @gem, owed_energy = @energy, owed_gold_key = @goldKey, owed_chests = @chests WHERE uid = @uid",
            new { gold, gem, energy, goldKey, chests });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
