/*
 * Runs the relay and realtime tree clients against a real test server and checks how both ends act
 * when the link fails. Most tests put a LoopbackProxy between client and server, wait until the
 * link is up, switch the proxy's flow, then wait for the outcome. Client callbacks are posted to
 * an inbox that only Pump drains, so a test must keep pumping for its client to make progress it
 * can see. Server-side state is read straight from the server's services.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Relay.Hosting;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Links;

/// <summary>
/// Links that die, stall or drop answers, through a faulting proxy, with short configured timeouts.
/// Each test waits for the event it expects within a generous bound; none measures how fast it came.
/// </summary>
public sealed class LinkFaultTests
{
    /// <summary>
    /// Ten keep-alive intervals fit into one timeout (300 ms against 3 s), so a few late pings on a
    /// busy machine do not end a healthy link.
    /// </summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);
    // A generous bound on a busy machine: the steps wait for events, never for a time.
    private const int BoundMs = 60_000;

    /// <summary>
    /// Gives both hubs the short timings. The tree options are changed in place on the registered
    /// instance, so they must be registered exactly once and as an instance. The test's own action
    /// runs last and can override what was set here.
    /// </summary>
    private static Task<ServerFixture> StartAsync(Action<RtdbOptions>? rtdb = null) => ServerFixture.StartAsync(o =>
    {
        o.Relay.KeepAliveInterval = KeepAlive;
        o.Relay.ClientTimeoutInterval = Timeout;
        o.ConfigureServices = s =>
        {
            var options = (RtdbOptions)s.Single(d => d.ServiceType == typeof(RtdbOptions)).ImplementationInstance!;
            options.KeepAliveInterval = KeepAlive;
            options.ClientTimeoutInterval = Timeout;
            rtdb?.Invoke(options);
        };
    });

    [Fact]
    public async Task A_black_holed_relay_link_is_noticed_by_the_client_and_the_server()
    {
        await using var server = await StartAsync();
        await using var proxy = new LoopbackProxy(server.Http.BaseAddress!);
        var session = await server.AnonymousAsync();
        var inbox = new MainThreadInbox();
        var log = new MemoryLog();
        // The client connects to the proxy's address, while the session comes directly from the
        // server, so faults touch only the relay link.
        await using var client = new NetworkRelayClient(proxy.Address, () => Task.FromResult<string?>(session.IdToken), inbox.Post,
            new NetworkRelayClientOptions { Log = new GameLog(log), KeepAliveInterval = KeepAlive, ServerTimeout = Timeout });
        var causes = new List<string>();
        client.Disconnected += causes.Add;
        var connections = server.Services.GetRequiredService<RelayHubConnections>();
        client.ConnectToRegion("", "1.0");
        client.JoinLobby();
        Pump(inbox, () => client.InLobby, "the lobby");

        // Both sockets stay open and the proxy goes on reading, so neither end sees a close or a
        // failed send. Only missing traffic can tell them.
        proxy.ToServer = proxy.ToClient = LoopbackProxy.Flow.Drop;

        Pump(inbox, () => causes.Count > 0 && connections.Count == 0, "both ends to give the link up");
        // Comparing the whole list also proves that the loss was reported once, not once for each
        // failed step.
        Assert.Equal([RelayDisconnectCauses.TransportClosed], causes);
        Assert.Equal(RelayConnectionState.Disconnected, client.State);
    }

    [Fact]
    public async Task A_server_restart_reports_the_relay_connection_lost()
    {
        await using var server = await StartAsync();
        var session = await server.AnonymousAsync();
        var inbox = new MainThreadInbox();
        // No proxy here: the server itself goes away, so the client connects to it directly.
        await using var client = new NetworkRelayClient(server.Http.BaseAddress!, () => Task.FromResult<string?>(session.IdToken), inbox.Post,
            new NetworkRelayClientOptions { KeepAliveInterval = KeepAlive, ServerTimeout = Timeout });
        var causes = new List<string>();
        client.Disconnected += causes.Add;
        client.ConnectToRegion("", "1.0");
        client.JoinLobby();
        Pump(inbox, () => client.InLobby, "the lobby");

        await server.RestartAsync();

        Pump(inbox, () => causes.Count > 0, "the lost connection");
        Assert.Equal(RelayConnectionState.Disconnected, client.State);
    }

    [Fact]
    public async Task A_black_holed_tree_link_is_noticed_by_both_ends_and_the_client_comes_back()
    {
        await using var server = await StartAsync();
        await using var proxy = new LoopbackProxy(server.Http.BaseAddress!);
        var session = await server.AnonymousAsync();
        var inbox = new MainThreadInbox();
        await using var client = Client(proxy.Address, session, inbox);
        var sessions = server.Services.GetRequiredService<RtdbHubSessions>();
        Pump(inbox, () => client.IsConnected && sessions.Count == 1, "the connection");

        proxy.ToServer = proxy.ToClient = LoopbackProxy.Flow.Drop;
        // Attempts to reconnect during the black hole still get a TCP connection from the proxy,
        // but nothing they send reaches the server, so its count can fall to zero.
        Pump(inbox, () => !client.IsConnected && sessions.Count == 0, "both ends to give the link up");

        proxy.Forward();
        // A count of exactly one means that the old session did not linger beside the new one.
        Pump(inbox, () => client.IsConnected && sessions.Count == 1, "the reconnection");
    }

    [Fact]
    public async Task A_tree_reader_that_stops_reading_is_cut_while_it_still_sends_keep_alives()
    {
        // A one second stall limit, set on top of the shared timings.
        await using var server = await StartAsync(o => o.SendStallTimeout = TimeSpan.FromSeconds(1));
        await using var proxy = new LoopbackProxy(server.Http.BaseAddress!);
        var (reader, writer) = (await server.AnonymousAsync(), await server.AnonymousAsync());
        var inbox = new MainThreadInbox();
        // The reader itself never gives up: only the server's cut can end its connection.
        await using var readerClient = Client(proxy.Address, reader, inbox, serverTimeout: TimeSpan.FromMinutes(5));
        await using var writerClient = Client(server.Http.BaseAddress!, writer, inbox);
        var seen = 0;
        using var listening = readerClient.Reference("Users/" + writer.Uid).ListenValueChanged(_ => seen++);
        // The first callback shows that the listener is in place. Holding the link earlier could
        // block the subscription itself.
        Pump(inbox, () => seen > 0, "the reader listening");
        var sessions = server.Services.GetRequiredService<RtdbHubSessions>();

        // Only the direction to the reader is held. Its keep-alives still reach the server, so the
        // client timeout does not end the session and the stall limit has to. A pump already
        // waiting in a read may still pass on one chunk of up to 4096 bytes.
        proxy.ToClient = LoopbackProxy.Flow.Hold;
        // Each card carries 7000 characters, so the held direction fills quickly: 100 cards are
        // about 700 KB.
        var card = new JsonObject { ["id"] = writer.Uid, ["message"] = new string('n', 7000) };
        var written = 0;
        // Bounded: the server's buffers fill within a few hundred cards; then the waiting events age past the limit.
        while (sessions.OfUser(reader.Uid).Count > 0 && written < 20_000)
        {
            // A new level makes every card differ from the one before. The same object is changed
            // on each round, so the write below gets a clone.
            card["level"] = written++;
            // An always true condition drains the inbox once and returns without waiting.
            Pump(inbox, () => true, "");
            var op = writerClient.Reference("Users/" + writer.Uid).SetValue(card.DeepClone());
            Pump(inbox, () => op.IsDone, "a card written");
            Assert.True(op.IsSuccess, op.Error);
        }

        // The loop also ends after 20,000 cards, so this tells a cut reader from one that
        // outlasted them.
        Assert.Empty(sessions.OfUser(reader.Uid));
        Assert.Contains(server.Logs.Lines, l => l.Contains("fell behind"));
    }

    [Fact]
    public async Task Tree_writes_whose_answers_were_lost_with_the_link_are_applied_once_and_reported_done()
    {
        await using var server = await StartAsync();
        await using var proxy = new LoopbackProxy(server.Http.BaseAddress!);
        var (a, b) = (await server.AnonymousAsync(), await server.AnonymousAsync());
        var inbox = new MainThreadInbox();
        await using var client = Client(proxy.Address, a, inbox);
        var tree = server.Services.GetRequiredService<RealtimeTree>();
        Pump(inbox, () => client.IsConnected, "the connection");

        // The first write reaches the server, but its answer is lost with the link; the others wait behind it.
        proxy.ToClient = LoopbackProxy.Flow.Drop;
        // Push picks the keys on the client, so they can be compared with the stored ones later.
        var refs = Enumerable.Range(0, 8).Select(_ => client.Reference("MailList/" + b.Uid).Push()).ToList();
        var ops = refs.Select((r, i) => r.SetValue(Mail(a.Uid, b.Uid, "m" + i))).ToList();
        ops.Add(client.Reference("Users/" + a.Uid).SetValue(new JsonObject { ["id"] = a.Uid, ["level"] = 7 }));
        // Nine writes are queued, eight mails and one user record, yet only one mail is stored
        // while its answer is missing.
        Pump(inbox, () => Mailbox(tree, b.Uid).Count == 1, "the first write stored without an answer");
        Assert.All(ops, op => Assert.False(op.IsDone));
        // Cutting first ends the old link at once. With forwarding restored first, it could carry
        // traffic again and the test would no longer cover a lost link.
        proxy.CutAll();
        proxy.Forward();

        Pump(inbox, () => ops.All(op => op.IsDone), "the answers after the reconnection");
        Assert.All(ops, op => Assert.True(op.IsSuccess, op.Error));
        var stored = Mailbox(tree, b.Uid);
        // Titles are compared in stored order, so a missing, doubled or misplaced mail among m0 to
        // m7 fails.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "m" + i), stored.Values.Select(m => (string)m!["title"]!));
        // Both sides are sorted, so this compares the sets of keys: a repeated write must not have
        // landed under a new key.
        Assert.Equal(stored.Keys.Order(), refs.Select(r => r.Key!).Order());
        Assert.Equal("7", tree.GetJson(Protocol.RealtimeDb.RtdbPath.Parse($"Users/{a.Uid}/level")));
    }

    /// <summary>
    /// Returns a client that is already started; the caller disposes it. Without a server timeout
    /// of its own it gets the shared 3 s, and it retries 200 ms after a loss.
    /// </summary>
    private static RealtimeDbClient Client(Uri address, Session session, MainThreadInbox inbox, TimeSpan? serverTimeout = null)
    {
        var client = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = address,
            AccessTokenProvider = () => Task.FromResult<string?>(session.IdToken),
            Dispatch = inbox.Post,
            KeepAliveInterval = KeepAlive,
            ServerTimeout = serverTimeout ?? Timeout,
            ReconnectDelays = [TimeSpan.FromMilliseconds(200)],
        });
        client.Start();
        return client;
    }

    private static JsonObject Mail(string from, string to, string title) => new()
    {
        ["recipient_id"] = to, ["sender_id"] = from, ["mail_type"] = "message", ["title"] = title, ["body"] = "b",
        ["reward_type"] = "none", ["reward_value"] = 0, ["reward_title"] = "none", ["reward_done"] = false, ["read"] = false, ["timeStamp"] = 1,
    };

    /// <summary>
    /// An absent mailbox gives null JSON and becomes an empty dictionary, so callers can poll Count
    /// before the first mail arrives.
    /// </summary>
    private static Dictionary<string, JsonNode?> Mailbox(RealtimeTree tree, string uid) =>
        tree.GetJson(Protocol.RealtimeDb.RtdbPath.Parse("MailList/" + uid)) is { } json
            ? ((JsonObject)JsonNode.Parse(json)!).ToDictionary(p => p.Key, p => p.Value)
            : [];

    /// <summary>
    /// Runs posted callbacks on the calling thread until the condition holds, which is why the
    /// tests' counters and lists need no lock.
    /// </summary>
    private static void Pump(MainThreadInbox inbox, Func<bool> until, string what)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(BoundMs);
        while (true)
        {
            inbox.Drain();
            if (until())
                return;
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what);
            // The wait is capped at 20 ms because a change on the server side alone posts nothing
            // to this inbox.
            inbox.WaitForPost(TimeSpan.FromMilliseconds(20));
        }
    }
}
