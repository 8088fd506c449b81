/*
 * Exercises the relay hub on a running test server through both ways of connecting. OpenAsync
 * starts a SignalR client, with or without negotiation, and collects its room events; two tests
 * instead speak the JSON protocol by hand over a ClientWebSocket, to control how records fall into
 * messages. The tests cover event order, refused tokens, sessions that end, and closing from
 * either side. Handlers and completion sources are set up before the call that triggers them,
 * because a message that arrives earlier would be missed.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

/// <summary>
/// The relay hub serves sockets opened without negotiation itself and negotiated connections through the framework:
/// both must behave as one hub (one room order, session binding, authorization).
/// </summary>
public class RelaySocketTransportTests
{
    // Generous: each step is immediate; this only keeps a broken build from hanging.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The two members use different transports in the same room, so matching sequences show that
    /// their events pass through a single order.
    /// </summary>
    [Fact]
    public async Task A_direct_and_a_negotiated_member_see_one_room_order()
    {
        await using var server = await ServerFixture.StartAsync();
        var (direct, directEvents) = await OpenAsync(server, (await server.AnonymousAsync()).IdToken, skipNegotiation: true);
        var (negotiated, negotiatedEvents) = await OpenAsync(server, (await server.AnonymousAsync()).IdToken, skipNegotiation: false);
        await using var _ = direct;
        await using var __ = negotiated;
        // Registered before anything is sent, so the join notice cannot arrive ahead of its
        // handler.
        var joined = new[] { Joined(direct), Joined(negotiated) };
        await direct.SendAsync(RelayHubMethods.Connect, new RelayConnectRequest("", "1.0"));
        await negotiated.SendAsync(RelayHubMethods.Connect, new RelayConnectRequest("", "1.0"));
        await direct.SendAsync(RelayHubMethods.CreateRoom, new RelayCreateRoomRequest("both", new RelayRoomOptions(4)));
        // The room has to exist before the second client asks to join it; awaiting SendAsync alone
        // only means that the request was sent.
        await joined[0].WaitAsync(Bound);
        await negotiated.SendAsync(RelayHubMethods.JoinRoom, "both");
        await joined[1].WaitAsync(Bound);

        // The clients take turns, 20 events each, but the two connections may still overtake one
        // another. The checks below therefore compare what both members saw and do not expect
        // strict alternation.
        for (int i = 0; i < 40; i++)
        {
            var sender = i % 2 == 0 ? direct : negotiated;
            await sender.SendAsync(RelayHubMethods.RaiseEvent, new RelayRaiseEventRequest(RoomEventCodes.Room, JsonSerializer.SerializeToElement(new[] { RoomEventActions.ShowRoomInfo })));
        }
        await Until(() => directEvents.Count == 40 && negotiatedEvents.Count == 40);

        // The starting number is not assumed, only that the 40 numbers follow it without a gap or
        // a swap.
        long first = directEvents[0].Sequence;
        Assert.Equal(Enumerable.Range(0, 40).Select(i => first + i), directEvents.Select(e => e.Sequence));
        Assert.Equal(directEvents.Select(e => (e.Sequence, e.SenderActor)), negotiatedEvents.Select(e => (e.Sequence, e.SenderActor)));
        // The direct client created the room and is actor 1. It sent for even i, 0 to 38, which
        // makes 20 events.
        Assert.Equal(20, directEvents.Count(e => e.SenderActor == 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Either_transport_refuses_a_bad_token_and_closes_when_the_session_ends(bool skipNegotiation)
    {
        await using var server = await ServerFixture.StartAsync();
        // The refusal comes while the connection is starting, and OpenAsync rethrows it, so the
        // HTTP status can be found in the message.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => OpenAsync(server, "not-a-token", skipNegotiation));
        Assert.Contains("401", refused.Message);

        var user = await server.AnonymousAsync();
        var (hub, _) = await OpenAsync(server, user.IdToken, skipNegotiation);
        await using var __ = hub;
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the Closed callback.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        // The client does nothing to its connection here; signing out over HTTP must make the
        // server close it.
        Assert.Equal(HttpStatusCode.OK, (await server.AuthAsync("signOut", idToken: user.IdToken)).Status);
        await closed.Task.WaitAsync(Bound);
    }

    [Fact]
    public async Task A_direct_socket_reads_a_stream_of_records_and_ends_with_a_clean_close()
    {
        await using var server = await ServerFixture.StartAsync();
        var user = await server.AnonymousAsync();
        using var socket = new ClientWebSocket();
        // The socket opens the hub's path directly, with no negotiate request, and carries its
        // token in the query string.
        var address = new UriBuilder(server.Http.BaseAddress!) { Scheme = "ws", Path = RelayHubMethods.Path, Query = "access_token=" + user.IdToken };
        using var timeout = new CancellationTokenSource(Bound);
        await socket.ConnectAsync(address.Uri, timeout.Token);
        // Several records in one message, the last one split across two messages: the hub reads a stream.
        var opening = "{\"protocol\":\"json\",\"version\":1}\u001e"
            + "{\"type\":1,\"target\":\"Connect\",\"arguments\":[{\"region\":\"nowhere\",\"appVersion\":\"1.0\"}]}\u001e"
            + "{\"type\":1,\"invocationId\":\"7\",\"target\":\"Ping\",\"arguments\":[42]}\u001e";
        // Ten characters from the end falls inside the word "arguments" of the Ping record. The
        // first message holds the handshake, the Connect and the start of the Ping, and the second
        // starts with ts":[42].
        int cut = opening.Length - 10;
        await socket.SendAsync(Encoding.UTF8.GetBytes(opening[..cut]), WebSocketMessageType.Text, true, timeout.Token);
        await socket.SendAsync(Encoding.UTF8.GetBytes(opening[cut..]), WebSocketMessageType.Text, true, timeout.Token);

        // An unknown region is refused and the ping answered; the client then closes, and the server closes its side.
        var received = new StringBuilder();
        var buffer = new byte[4096];
        bool closing = false;
        while (true)
        {
            var read = await socket.ReceiveAsync(buffer, timeout.Token);
            if (read.MessageType == WebSocketMessageType.Close) break;
            received.Append(Encoding.UTF8.GetString(buffer, 0, read.Count));
            // Closes only once both answers have arrived, so neither can be lost to the close. The
            // flag keeps the close from being sent twice while the loop goes on reading.
            if (!closing && received.ToString().Contains("\"OnOperationFailed\"") && received.ToString().Contains("\"invocationId\":\"7\""))
            {
                closing = true;
                // Sends the client's close without waiting for the reply; the loop then receives
                // whatever is still coming, up to the server's own close.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
        }
        var records = received.ToString().Split('\u001e', StringSplitOptions.RemoveEmptyEntries);
        // The first record is the handshake response, which is an empty object on success.
        Assert.Equal("{}", records[0]);
        Assert.Contains(records, r => r.Contains("\"OnOperationFailed\"") && r.Contains(RelayErrorMessages.InvalidRegion));
        Assert.Contains(records, r => r.Contains("\"invocationId\":\"7\"") && r.Contains("\"result\":42"));
        // CloseStatus holds the status from the server's close frame, so this checks that the
        // server completed the close normally.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, socket.CloseStatus);
    }

    [Fact]
    public async Task Events_a_direct_socket_raises_keep_their_place_among_its_other_calls()
    {
        await using var server = await ServerFixture.StartAsync();
        var user = await server.AnonymousAsync();
        using var socket = new ClientWebSocket();
        var address = new UriBuilder(server.Http.BaseAddress!) { Scheme = "ws", Path = RelayHubMethods.Path, Query = "access_token=" + user.IdToken };
        using var timeout = new CancellationTokenSource(Bound);
        await socket.ConnectAsync(address.Uri, timeout.Token);
        var received = new StringBuilder();
        await SendAsync(socket, "{\"protocol\":\"json\",\"version\":1}\u001e"
            + "{\"type\":1,\"target\":\"Connect\",\"arguments\":[{\"region\":\"\",\"appVersion\":\"1.0\"}]}\u001e"
            + "{\"type\":1,\"target\":\"CreateRoom\",\"arguments\":[{\"roomName\":\"order\",\"options\":{\"maxPlayers\":4}}]}\u001e", timeout.Token);
        // The burst needs a room to go to. Clearing the text afterwards leaves out the handshake
        // response, which has no type and would break the parsing below.
        await ReceiveUntilAsync(socket, received, r => r.Contains("\"OnJoinedRoom\""), timeout.Token);
        received.Clear();

        // Events the socket hands to the room itself, between calls the hub handles (a property change, an event that
        // asks for an answer) and a refused event, all in one message, the last event split across two messages.
        const string info = "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"ShowRoomInfo\"]}]}\u001e";
        var burst = info
            + "{\"type\":1,\"target\":\"SetRoomProperties\",\"arguments\":[{\"bg\":3}]}\u001e"
            + info
            + "{\"type\":1,\"invocationId\":\"9\",\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"ShowRoomInfo\"]}]}\u001e"
            + "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"NoSuchAction\"]}]}\u001e"
            + info;
        // Twenty characters from the end is just before ["ShowRoomInfo"] in the last event, so
        // that event is complete only once the second message arrives.
        int cut = burst.Length - 20;
        await SendAsync(socket, burst[..cut], timeout.Token);
        await SendAsync(socket, burst[cut..], timeout.Token);
        // Four of the five events reach the room, as the one with the unknown action is refused.
        // The last record of the burst is one of the four, so the answers to everything before it
        // should have come by then.
        await ReceiveUntilAsync(socket, received, r => Regex.Matches(r, "\"OnEvent\"").Count == 4, timeout.Token);

        // Reduces each record to its target. Pings (type 6) are dropped because they may come at
        // any time, and a completion has no target, so it is named by its invocation id.
        var kinds = received.ToString().Split('\u001e', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => JsonDocument.Parse(r).RootElement)
            .Where(r => r.GetProperty("type").GetInt32() != 6)
            .Select(r => r.TryGetProperty("target", out var t) ? t.GetString() : "completion " + r.GetProperty("invocationId").GetString())
            .ToList();
        // The order of the burst itself: the call with an id delivers its event before its
        // completion, and the refusal stays between the events around it.
        Assert.Equal([RelayClientMethods.OnEvent, RelayClientMethods.OnRoomPropertiesChanged, RelayClientMethods.OnEvent,
            RelayClientMethods.OnEvent, "completion 9", RelayClientMethods.OnOperationFailed, RelayClientMethods.OnEvent], kinds);
        // The four events are numbered in a row, so neither the property change nor the refused
        // event used up a number.
        var sequences = Regex.Matches(received.ToString(), "\"sequence\":(\\d+)").Select(m => long.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => sequences[0] + i), sequences);
    }

    [Fact]
    public async Task Stopping_the_server_closes_a_direct_socket_cleanly()
    {
        // Not declared with await using, because stopping the server is the step under test.
        var server = await ServerFixture.StartAsync();
        var (hub, _) = await OpenAsync(server, (await server.AnonymousAsync()).IdToken, skipNegotiation: true);
        await using var _ = hub;
        var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        // Started without awaiting, so the client's close can be observed first and the end of the
        // shutdown checked after it.
        var stopping = server.DisposeAsync().AsTask();
        // The server says goodbye (a clean close carries no error) instead of the socket being cut at the end of shutdown.
        Assert.Null(await closed.Task.WaitAsync(Bound));
        await stopping.WaitAsync(Bound);
    }

    /// <summary>
    /// Registers the event handler before starting, so the returned list has the events from the
    /// beginning of the connection.
    /// </summary>
    private static async Task<(HubConnection Hub, List<RelayRoomEvent> Events)> OpenAsync(ServerFixture server, string token, bool skipNegotiation)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Http.BaseAddress!, RelayHubMethods.Path.TrimStart('/')), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                // Returning here leaves the client's default of negotiating first. Skipping
                // negotiation works only with WebSockets as the sole transport, so the two options
                // below belong together.
                if (!skipNegotiation) return;
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .Build();
        var events = new List<RelayRoomEvent>();
        hub.On<RelayRoomEvent>(RelayClientMethods.OnEvent, e =>
        {
            lock (events) events.Add(e);
        });
        try
        {
            await hub.StartAsync();
        }
        catch
        {
            // On a failed start the caller never receives the hub, so it is disposed here; the
            // rethrow keeps the original error for the test that looks for the 401.
            await hub.DisposeAsync();
            throw;
        }
        return (hub, events);
    }

    private static Task SendAsync(ClientWebSocket socket, string text, CancellationToken ct) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);

    /// <summary>
    /// Adds to the caller's text and tests the condition before each receive, so text that already
    /// satisfies it needs no further message. A close from the server fails the test at once.
    /// </summary>
    private static async Task ReceiveUntilAsync(ClientWebSocket socket, StringBuilder received, Func<string, bool> done, CancellationToken ct)
    {
        var buffer = new byte[4096];
        while (!done(received.ToString()))
        {
            var read = await socket.ReceiveAsync(buffer, ct);
            Assert.NotEqual(WebSocketMessageType.Close, read.MessageType);
            received.Append(Encoding.UTF8.GetString(buffer, 0, read.Count));
        }
    }

    /// <summary>
    /// Call it before the request that joins the room: the task completes only on a notice that
    /// arrives after the handler is registered.
    /// </summary>
    private static Task Joined(HubConnection hub)
    {
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<RelayRoomState>(RelayClientMethods.OnJoinedRoom, _ => joined.TrySetResult());
        return joined.Task;
    }

    /// <summary>
    /// Polls every 10 ms; when Bound runs out the delay is cancelled, and the exception fails the
    /// test.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(Bound);
        while (!condition())
            await Task.Delay(10, timeout.Token);
    }
}
