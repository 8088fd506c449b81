/*
 * Checks the two grounds on which the push endpoint refuses a sender: the recipient has blocked
 * it, or it has sent too many. Each test starts its own server, creates a sender and a recipient
 * through PairAsync, posts pushes over HTTP and then asks the push repository what is pending. The
 * HTTP answer and the stored count are checked together, so a refusal that still stored the push
 * would fail.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Push;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Tests.RealtimeDb;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Push;

/// <summary>Pushes respect blocks and a per-sender rate; a refused push is answered so and stored nowhere.</summary>
public sealed class PushRefusalTests
{
    /// <summary>
    /// Each seed is a tree path and a JSON value split by a bar, with {r} for the recipient's uid
    /// and {s} for the sender's. The uids exist only once the server runs, so the test fills them
    /// in.
    /// </summary>
    public static TheoryData<string, string> Blocks => new()
    {
        { "the friend entry's block flag", "FriendList/{r}/{s}|{\"id\":\"{s}\",\"block\":true}" },
        { "the block list", "BanList/{r}/{s}|{\"id\":\"{s}\"}" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public async Task A_push_to_someone_who_blocked_the_sender_is_refused(string name, string seed)
    {
        // The name only labels the row in the test results.
        _ = name;
        await using var server = await ServerFixture.StartAsync();
        var (sender, recipient) = await PairAsync(server);
        var (path, json) = (seed.Split('|')[0], seed.Split('|')[1]);
        // Written straight into the server's tree, so the block is in place without the recipient
        // having to connect.
        server.Services.GetRequiredService<RealtimeTree>().Set(
            RtdbPath.Parse(path.Replace("{r}", recipient.Uid).Replace("{s}", sender.Uid)), JsonNode.Parse(json.Replace("{s}", sender.Uid)));

        var (status, body) = await server.PostFormAsync(Paths.Fcm, sender.IdToken, ("id", recipient.Uid), ("title", "t"), ("body", "b"));

        Assert.Equal((HttpStatusCode.Forbidden, "error"), (status, body));
        Assert.Empty(await server.Services.GetRequiredService<IPushRepository>().PendingForAsync(recipient.Uid, 10));
    }

    [Fact]
    public async Task A_sender_past_its_rate_is_refused_until_the_rate_refills()
    {
        var clock = new SteppingTimeProvider { Now = DateTimeOffset.UtcNow };
        await using var server = await ServerFixture.StartAsync(o => o.ConfigureServices = s => s.AddSingleton<TimeProvider>(clock));
        var (sender, recipient) = await PairAsync(server);

        var answers = new List<HttpStatusCode>();
        // The clock stands still here, so nothing refills: the first Burst posts pass and the two
        // after them are refused.
        for (var i = 0; i < PushService.Burst + 2; i++)
            answers.Add((await server.PostFormAsync(Paths.Fcm, sender.IdToken, ("id", recipient.Uid), ("title", "t"), ("body", "b"))).Status);
        clock.Now += PushService.Refill;
        answers.Add((await server.PostFormAsync(Paths.Fcm, sender.IdToken, ("id", recipient.Uid), ("title", "t"), ("body", "b"))).Status);

        // One refill step buys back one post, hence the single OK after the two refusals.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, PushService.Burst), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.OK], answers);
        // The accepted pushes are Burst before the refill and one after it; the two refused ones
        // must not be counted.
        Assert.Equal(PushService.Burst + 1, (await server.Services.GetRequiredService<IPushRepository>().PendingForAsync(recipient.Uid, 100)).Count);
    }

    private static async Task<(Session Sender, Session Recipient)> PairAsync(ServerFixture server)
    {
        // An anonymous session comes first because the account is created on it; its token and uid
        // are what the tests use afterwards.
        var sender = await server.AnonymousAsync();
        await server.CreateAccountAsync(sender, "보내는이");
        var recipient = await server.AnonymousAsync();
        await server.CreateAccountAsync(recipient, "받는이");
        return (sender, recipient);
    }
}
