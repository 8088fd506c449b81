/*
 * Speaks the hub's JSON protocol by hand over a plain WebSocket, because the bad text under test
 * has to reach the server as a raw escape. After the handshake it connects, creates a room, sends
 * two events with a lone surrogate and then a good one. Everything received is gathered in one
 * buffer, and the checks count the refusals in it and look through the server log.
 */
using System.Net.WebSockets;
using System.Text;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

/// <summary>What no .NET client can even send: raw hub frames whose JSON escapes a lone surrogate.</summary>
public class RelayHubBadTextTests
{
    /// <summary>
    /// SignalR's JSON protocol ends every message with this character, the handshake included, so
    /// each frame sent needs it.
    /// </summary>
    private const char Separator = '\u001e';

    [Fact]
    public async Task Over_the_hub_an_event_with_an_escaped_lone_surrogate_is_refused_and_raises_no_server_exception()
    {
        await using var server = await ServerFixture.StartAsync();
        var session = await server.AnonymousAsync();
        using var socket = new ClientWebSocket();
        var hub = new UriBuilder(server.Http.BaseAddress!) { Scheme = "ws", Path = RelayHubMethods.Path, Query = "access_token=" + session.IdToken };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(hub.Uri, timeout.Token);
        var inbox = new StringBuilder();

        async Task Send(string frame) =>
            await socket.SendAsync(Encoding.UTF8.GetBytes(frame + Separator), WebSocketMessageType.Text, true, timeout.Token);

        // Reads until the text has arrived at any time so far. The inbox is never emptied, so a
        // needle from an earlier message returns at once, and the result holds the whole
        // conversation.
        async Task<string> ReceiveUntil(string needle)
        {
            var buffer = new byte[16 * 1024];
            while (!inbox.ToString().Contains(needle))
            {
                var r = await socket.ReceiveAsync(buffer, timeout.Token);
                inbox.Append(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
            return inbox.ToString();
        }

        await Send("{\"protocol\":\"json\",\"version\":1}");
        // The server answers a good handshake with an empty object; the calls are held back until
        // then.
        await ReceiveUntil("{}" + Separator);
        await Send("{\"type\":1,\"target\":\"Connect\",\"arguments\":[{\"region\":\"\",\"appVersion\":\"1.0\"}]}");
        await Send("{\"type\":1,\"target\":\"CreateRoom\",\"arguments\":[{\"roomName\":\"r\",\"options\":{\"maxPlayers\":4}}]}");
        await ReceiveUntil(RelayClientMethods.OnJoinedRoom);
        // The doubled backslash puts the six characters of the escape on the wire. That is valid
        // JSON syntax, yet it cannot be decoded to a proper string, and System.Text.Json throws
        // InvalidOperationException when asked to. The next call puts the same escape directly in
        // an argument instead of in nested JSON text.
        await Send("{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"RoomChat\",\"{\\\"id\\\":\\\"x\\ud800\\\"}\"]}]}");
        await Send("{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"KickPlayer\",\"\\ud800\",\"n\"]}]}");
        // Calls on one connection are handled in order, so once this event comes back both
        // refusals are already in the inbox.
        await Send("{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"ShowRoomInfo\"]}]}");

        string all = await ReceiveUntil(RelayClientMethods.OnEvent);

        // Splitting on a name that occurs n times gives n + 1 pieces, so three pieces mean two
        // refusals.
        Assert.Equal(2, all.Split(RelayClientMethods.OnOperationFailed).Length - 1);
        Assert.Contains(RelayErrorMessages.InvalidText, all);
        Assert.Contains("ShowRoomInfo", all);                                       // the connection lives on
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("Failed invoking hub method") || l.Contains("InvalidOperationException"));
    }
}
