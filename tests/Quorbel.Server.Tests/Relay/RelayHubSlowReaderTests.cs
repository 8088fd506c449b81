/*
 * Fills the connection of a room member that never reads, until the server drops it, and checks
 * that the master loses nothing meanwhile. The master is a normal client driven through
 * NetSeat.Pump, while the stalled member is a raw WebSocket that only sends. Large cards are
 * raised in rounds until PlayerLeft reports the member gone. Then the master must have got back
 * every card it sent, numbered without a gap.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

/// <summary>A member that stops reading must not hold up its room: it is cut, and the others go on in order.</summary>
public class RelayHubSlowReaderTests
{
    private const char Separator = '\u001e';

    [Fact]
    public async Task A_member_that_stops_reading_is_cut_while_the_room_plays_on_in_order()
    {
        // A short outbound queue makes the stalled member overflow after few events instead of
        // thousands.
        await using var server = await ServerFixture.StartAsync(o => o.Relay.OutboundQueueCapacity = 16);
        await using var master = await NetSeat.SignInAsync(server);
        var stalled = await server.AnonymousAsync();
        master.Client.ConnectToRegion("", "1.0");
        master.Client.CreateRoom("slow", new RelayRoomOptions(4));
        NetSeat.Pump([master], () => master.Client.InRoom, "the room");

        // A raw member with a small socket buffer that joins and then never reads again.
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                // The buffer size has to be set before connecting, which is why the handler opens
                // the socket itself. A small buffer leaves little room for the system to take in
                // data that the test never reads.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var member = new ClientWebSocket();
        var hub = new UriBuilder(server.Http.BaseAddress!) { Scheme = "ws", Path = RelayHubMethods.Path, Query = "access_token=" + stalled.IdToken };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await member.ConnectAsync(hub.Uri, new HttpMessageInvoker(handler), timeout.Token);
        // The replies are not read, not even the handshake's. That the member got in is seen from
        // the master's player list instead.
        foreach (var frame in new[]
                 {
                     "{\"protocol\":\"json\",\"version\":1}",
                     "{\"type\":1,\"target\":\"Connect\",\"arguments\":[{\"region\":\"\",\"appVersion\":\"1.0\"}]}",
                     "{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"slow\"]}",
                 })
            await member.SendAsync(Encoding.UTF8.GetBytes(frame + Separator), WebSocketMessageType.Text, true, timeout.Token);
        NetSeat.Pump([master], () => master.Client.PlayerList.Count == 2, "the member in the room");

        var left = new List<string>();
        master.Client.PlayerLeft += p => left.Add(p.UserId);
        // The padding makes each card over 8,000 characters, so a round of 20 carries more than
        // 160,000 and soon fills the buffers between server and member.
        var card = new JsonObject { ["count"] = 3, ["types"] = new JsonArray(2, 2, 1), ["pad"] = new string('x', 8000) }.ToJsonString();
        int sent = 0;
        // Ends as soon as somebody has left. The bound of 500 rounds, 10,000 cards, only stops the
        // test from running on if the member is never cut.
        for (int round = 0; round < 500 && left.Count == 0; round++)
        {
            for (int i = 0; i < 20; i++, sent++) master.Client.RaiseEvent(RoomEventCodes.Match, new JsonArray(RoomEventActions.ShowCard, card));
            master.Client.SendOutgoingCommands();
            // Waiting for each round to come back keeps the master's own backlog to one round, so
            // that the master is not the one cut for being slow.
            NetSeat.Pump([master], () => master.Seen.Count == sent || left.Count > 0, "the master's own cards");
        }

        Assert.Equal([stalled.Uid], left);
        Assert.Empty(master.Failures);
        // The loop can end on the member's departure with cards of the last round still on their
        // way, so the rest is awaited before the numbers are compared.
        NetSeat.Pump([master], () => master.Seen.Count == sent, "every card back at the master");
        var sequences = master.Seen.Select(e => e.Sequence).ToList();
        // Counts up from the first number seen, since what matters is that the run has no gap, not
        // where it starts.
        Assert.Equal(Enumerable.Range((int)sequences[0], sent).Select(n => (long)n), sequences);
    }
}
