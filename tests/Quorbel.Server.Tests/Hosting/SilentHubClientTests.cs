using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Hosting;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Hosting;

/// <summary>
/// A client that completes the handshake and then says nothing, not even a ping, is cut after the client timeout on
/// every hub and transport; otherwise a player whose link went dark keeps a seat forever.
/// </summary>
public class SilentHubClientTests
{
    // Generous: the timeout is short, this only keeps a broken build from hanging.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMilliseconds(100);
    // Long enough that a well-behaved client pinging every 100 ms is never cut on a busy machine.
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(4);

    private static void ShortTimeouts(ServerOptions o)
    {
        o.Relay.KeepAliveInterval = KeepAlive;
        o.Relay.ClientTimeoutInterval = ClientTimeout;
        o.Rtdb.KeepAliveInterval = KeepAlive;
        o.Rtdb.ClientTimeoutInterval = ClientTimeout;
    }

    [Theory]
    [InlineData(RelayHubMethods.Path, false)] // the relay's own socket transport
    [InlineData(RelayHubMethods.Path, true)]  // the framework's WebSocket transport
    [InlineData(RtdbHubMethods.Route, false)]
    [InlineData(RtdbHubMethods.Route, true)]
    public async Task A_silent_client_is_cut_after_the_client_timeout(string path, bool negotiate)
    {
        await using var server = await ServerFixture.StartAsync(ShortTimeouts);
        using var silent = await SilentHubSocket.OpenAsync(server, path, (await server.AnonymousAsync()).IdToken, negotiate, Bound);

        await silent.ClosedByServer.WaitAsync(Bound);
        Assert.Equal("{}", silent.Records[0]); // the handshake was accepted; the cut came after it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_silent_master_is_cut_and_leaves_its_room_to_the_others(bool negotiate)
    {
        await using var server = await ServerFixture.StartAsync(ShortTimeouts);
        var ghost = await server.AnonymousAsync();
        using var silent = await SilentHubSocket.OpenAsync(server, RelayHubMethods.Path, ghost.IdToken, negotiate, Bound);
        await silent.SendAsync("{\"type\":1,\"target\":\"Connect\",\"arguments\":[{\"region\":\"\",\"appVersion\":\"1.0\"}]}");
        await silent.SendAsync("{\"type\":1,\"target\":\"CreateRoom\",\"arguments\":[{\"roomName\":\"ghost\",\"options\":{\"maxPlayers\":4}}]}");
        await silent.WaitForAsync(RelayClientMethods.OnJoinedRoom);
        // It stays alive until the other has joined, however long that takes on a busy machine; then it goes dark.
        // Hub calls, not protocol pings: it never pings at all.
        using var talking = new CancellationTokenSource();
        var pinging = silent.RepeatUntilAsync("{\"type\":1,\"target\":\"Ping\",\"arguments\":[1]}", KeepAlive, talking.Token);

        var other = await server.AnonymousAsync();
        await using var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Http.BaseAddress!, RelayHubMethods.Path.TrimStart('/')),
                o => o.AccessTokenProvider = () => Task.FromResult<string?>(other.IdToken))
            .Build();
        hub.KeepAliveInterval = KeepAlive;
        var joined = new TaskCompletionSource<RelayRoomState>(TaskCreationOptions.RunContinuationsAsynchronously);
        var left = new TaskCompletionSource<RelayPlayerInfo>(TaskCreationOptions.RunContinuationsAsynchronously);
        var master = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<RelayRoomState>(RelayClientMethods.OnJoinedRoom, r => joined.TrySetResult(r));
        hub.On<RelayPlayerInfo>(RelayClientMethods.OnPlayerLeft, p => left.TrySetResult(p));
        hub.On<int>(RelayClientMethods.OnMasterClientSwitched, a => master.TrySetResult(a));
        await hub.StartAsync();
        await hub.SendAsync(RelayHubMethods.Connect, new RelayConnectRequest("", "1.0"));
        await hub.SendAsync(RelayHubMethods.JoinRoom, "ghost");
        var room = await joined.Task.WaitAsync(Bound);
        Assert.NotEqual(room.LocalActorNumber, room.MasterActorNumber);
        await talking.CancelAsync();
        await pinging;

        await silent.ClosedByServer.WaitAsync(Bound);
        Assert.Equal(ghost.Uid, (await left.Task.WaitAsync(Bound)).UserId);
        Assert.Equal(room.LocalActorNumber, await master.Task.WaitAsync(Bound));
        Assert.Equal(HubConnectionState.Connected, hub.State);
    }
}
