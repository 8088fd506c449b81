using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Tests.Support;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Client.Tests.Social;

/// <summary>The real server on loopback and the signed-in clients of a test, stepped together frame by frame.</summary>
internal sealed class SocialWorld : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);
    private readonly List<SocialClient> clients = new();

    private SocialWorld(LiveServer server) => Server = server;

    public LiveServer Server { get; }

    public RealtimeTree Tree => Server.Services.GetRequiredService<RealtimeDatabase>().Tree;

    public static async Task<SocialWorld> StartAsync() => new(await LiveServer.StartAsync());

    /// <summary>A new player signed in to the lobby.</summary>
    public SocialClient Join(string nick, bool settle = true)
    {
        var client = new SocialClient(this, Server.BaseAddress);
        clients.Add(client);
        client.SignIn(nick, settle);
        return client;
    }

    public void Step()
    {
        foreach (var c in clients)
        {
            c.App.Host.Inbox.WaitForPost(TimeSpan.FromMilliseconds(1));
            c.App.Step();
            c.Watch();
        }
    }

    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what + "; client errors: " + string.Join(" | ", clients.SelectMany(c => c.Log.Errors).TakeLast(8)));
            Step();
        }
    }

    /// <summary>Game seconds on every client (1/60 s frames).</summary>
    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++) Step();
    }

    public string? Json(string path) => Tree.GetJson(RtdbPath.Parse(path));

    public JsonNode? Node(string path) => Json(path) is { } j ? JsonNode.Parse(j) : null;

    public void Seed(string path, string json) => Tree.Set(RtdbPath.Parse(path), JsonNode.Parse(json));

    /// <summary>
    /// A clan mastered by <paramref name="master"/> (made a member only to reject, so the test may place it in
    /// another clan) with a pending join request from <paramref name="asker"/>, stored as the backend stores them;
    /// with <paramref name="reject"/> the master then turns it down. The server's rules let the matching notice through.
    /// </summary>
    public void ClanRequest(string clanId, string name, string master, string asker, bool reject = false)
    {
        using (var c = Server.Services.GetRequiredService<Quorbel.Server.Storage.IDbConnectionFactory>().OpenAsync().GetAwaiter().GetResult())
        {
            c.Execute(
                """
                INSERT INTO clans (clan_id, clan_name, name_key, clan_mark, master_id, description, created_at)
                VALUES (@clanId, @name, @clanId, '{}', @master, '', '2024-01-01');
                INSERT INTO clan_requests (clan_id, uid, time_stamp) VALUES (@clanId, @asker, 1);
                """, new { clanId, name, master, asker });
            // Rejecting needs the master to be a member of the clan.
            if (reject)
                c.Execute("INSERT INTO clan_members (clan_id, uid, time_stamp) VALUES (@clanId, @master, 1)", new { clanId, master });
        }
        if (!reject)
            return;
        var clans = Server.Services.GetRequiredService<Quorbel.Server.Clans.IClanStore>();
        Assert.Equal(Quorbel.Server.Clans.ClanOutcome.Success, clans.RejectAsync(master, clanId, new HashSet<string>()).GetAwaiter().GetResult());
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await Server.DisposeAsync();
    }
}
