/*
 * Runs a server on its own temporary folder and lets tests act on it in two ways: over HTTP, to
 * sign players up, and directly through the server's registered services, to seed or read state.
 * StartAsync comes first, since it sets the BaseAddress and Http that sign-up relies on.
 * AddPlayerAsync then returns a Player, whose Uid is the key the seeding helpers write under.
 * Those helpers send no request and leave the Player untouched, so its AccountRecord stays the
 * answer given at sign-up.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.HallOfFame;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;

namespace Quorbel.Client.Tests.Support;

/// <summary>
/// The real server on 127.0.0.1 in a temporary folder with several signed-up players, whose records are
/// set straight in the server's stores (as earlier play would have left them).
/// </summary>
public sealed class SeededServer : IAsyncDisposable
{
    private readonly QuorbelServer server = new();
    private readonly string folder = TempFolder.Make("quorbel-seeded");

    /// <summary>
    /// Private so that instances come from StartAsync; BaseAddress and Http are null until the
    /// server is up.
    /// </summary>
    private SeededServer()
    {
    }

    public HttpClient Http { get; private set; } = null!;
    public Uri BaseAddress { get; private set; } = null!;
    public string Address => BaseAddress.ToString().TrimEnd('/');
    public IServiceProvider Services => server.Services;
    public List<Player> Players { get; } = new();

    public sealed record Player(string Uid, string IdToken, string Nick, string AccountRecord);

    public static async Task<SeededServer> StartAsync()
    {
        var s = new SeededServer();
        var options = new ServerOptions { DataFolder = s.folder };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        s.BaseAddress = await s.server.StartAsync(options);
        s.Http = new HttpClient { BaseAddress = s.BaseAddress };
        return s;
    }

    public async Task<Player> AddPlayerAsync(string nick)
    {
        // Sent without a bearer token, because this answer is what supplies the token for the two
        // posts below.
        using var response = await Http.PostAsync("auth/v1/signInAnonymously", JsonContent.Create(new { }));
        var session = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        var uid = session["uid"]!.GetValue<string>();
        var token = session["idToken"]!.GetValue<string>();
        await PostAsync(token, "/Quorbel_24/Login/CheckUID_v2.php", ("id", uid), ("flag", "3"));
        var record = await PostAsync(token, "/Quorbel_24/Login/CreateNewUser_v2.php",
            ("id", uid), ("nick", nick), ("token", "push-token-placeholder"), ("flag", "5"), ("isAnonymous", "True"));
        var player = new Player(uid, token, nick, record);
        Players.Add(player);
        return player;
    }

    /// <summary>Leaves the record as one played match with these values would (points, speed …), written straight into the table.</summary>
    public async Task ReportAsync(Player p, long gpoint, long spoint = 0, double speed = 0, int level = 1, int win = 0)
    {
        // The tier is worked out from the points by the server's own ladder, so the stored pair
        // agrees.
        var tier = Services.GetRequiredService<TierLadder>().TierFor(gpoint);
        await using var connection = await Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
        // Points, speed and level are overwritten, while win and total_play add up: calls with
        // gpoint 100 then 150, each with win 1, leave gpoint 150 and raise win and total_play by
        // 2. An omitted argument still writes its default, so level goes back to 1.
        await connection.ExecuteAsync(
            """
            UPDATE accounts SET gpoint = @gpoint, spoint = @spoint, speed = @speed, level = @level, win = win + @win,
                tier = @tier, total_play = total_play + 1
            WHERE uid = @uid
            """, new { uid = p.Uid, gpoint, spoint, speed, level, win, tier });
    }

    /// <summary>
    /// Gem, energy and gold keys are passed as 0, not carried over from the account.
    /// </summary>
    public Task SetGoldAsync(Player p, long gold) => Store.SaveBalancesAsync(p.Uid, gold, 0, 0, 0);

    public Task SetSkinAsync(Player p, JsonObject skin) => Store.SaveEquipmentAsync(p.Uid, 0, skin);

    public Task SetRequestOnAsync(Player p, bool on) => Store.SaveRequestOnAsync(p.Uid, on);

    public Task LikeAsync(Player from, Player to) => Store.SetLikeAsync(from.Uid, to.Uid, true);

    public Task<int> RecordSeasonAsync(int season, string title, int places) =>
        Services.GetRequiredService<IHallOfFameStore>().RecordSeasonAsync(season, title, places);

    public Task<PublicProfile?> ProfileAsync(Player p) => Store.PublicProfileAsync(p.Uid);

    public RealtimeTree Tree => Services.GetRequiredService<RealtimeDatabase>().Tree;

    private IGameAccountStore Store => Services.GetRequiredService<IGameAccountStore>();

    private async Task<string> PostAsync(string token, string path, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        // The token goes on the request, not on the client's default headers, because the players
        // share one HttpClient.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        // Read before the status check so that a failed assertion can show the server's answer.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {response.StatusCode}: {body}");
        return body;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
        // Removed last, as the server keeps its data in this folder while it runs.
        TempFolder.Remove(folder);
    }
}
