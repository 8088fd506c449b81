/*
 * Runs a RelaySocketInput over a real loopback WebSocket and watches the two places a client's
 * data can end up: the room, seen through a RecordingSink, and the hub, seen through a pipe. Link
 * builds the connection, a peer already in a room, and the running input; the tests send text
 * through it and play the hub by reading from HubReader. Whether a read is waiting on HubReader
 * decides if the hub counts as idle, so the order of reads and sends in each test matters. Time is
 * a manual clock that moves only when a test advances it.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using Quorbel.Server.Relay.Hosting;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

/// <summary>
/// A direct socket's input hands the client's events to the room itself only while the hub has nothing of the
/// client's left to handle, and keeps the hub hearing from a client that sends nothing but events.
/// </summary>
public class RelaySocketInputTests
{
    /// <summary>
    /// Caps each wait so that a missing message fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    /// <summary>
    /// A SignalR JSON invocation (type 1) without an invocationId, so no completion is expected.
    /// The trailing U+001E ends a record in that protocol, and type 6 below is its ping.
    /// </summary>
    private const string Event = "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"ShowRoomInfo\"]}]}\u001e";
    private const string Ping = "{\"type\":6}\u001e";

    [Fact]
    public async Task Events_skip_an_idle_hub_which_still_hears_from_the_client_each_second()
    {
        await using var link = await Link.OpenAsync(new RelayServerOptions());
        var hub = link.HubReader;

        // Started but not awaited: a waiting read is what makes the hub idle. The same read is
        // handed to TakeAsync further down, where it must yield the ping.
        var heard = hub.ReadAsync();
        await link.SendAsync(Event);
        await link.UntilEventsAsync(1);
        Assert.False(heard.IsCompleted); // the hub was idle: the room had it straight away

        // Moves past the one-second mark without a real delay. The next event still goes to the
        // room, and the hub's waiting read completes with a ping.
        link.Time.Advance(TimeSpan.FromSeconds(1.5));
        await link.SendAsync(Event);
        await link.UntilEventsAsync(2);
        Assert.Equal(Ping, await TakeAsync(hub, heard)); // in the events' stead

        // Anything else goes to the hub as it came; so does an event while the hub has not finished reading.
        await link.SendAsync("{\"type\":1,\"target\":\"SetNickName\",\"arguments\":[\"x\"]}\u001e");
        Assert.Equal("{\"type\":1,\"target\":\"SetNickName\",\"arguments\":[\"x\"]}\u001e", await TakeAsync(hub, hub.ReadAsync()));
        await link.SendAsync(Event);
        Assert.Equal(Event, await PollAsync(hub)); // polled: a waiting read would make the hub idle again
        Assert.Equal(2, link.Sink.Events.Count);
    }

    [Fact]
    public async Task A_record_longer_than_the_hub_accepts_goes_to_the_hub_piece_by_piece()
    {
        // The record is over 3000 bytes against a limit of 1024, and its first piece of 1500
        // passes the limit before the closing separator has been seen.
        await using var link = await Link.OpenAsync(new RelayServerOptions { MaxReceiveMessageBytes = 1024 });
        var padding = new string(' ', 3000);
        var record = "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":2,\"content\":[\"ShowRoomInfo\"]" + padding + "}]}\u001e";
        // With this read waiting the hub is idle, so the record's length is the only thing that
        // keeps it from going straight to the room.
        var pending = link.HubReader.ReadAsync();
        await link.SendAsync(record[..1500]);
        await link.SendAsync(record[1500..]);
        var forwarded = new StringBuilder(await TakeAsync(link.HubReader, pending));
        // The pipe may hand the record over in any number of chunks, so reading goes on until the
        // separator arrives.
        while (!forwarded.ToString().EndsWith('\u001e'))
            forwarded.Append(await TakeAsync(link.HubReader, link.HubReader.ReadAsync()));
        Assert.Equal(record, forwarded.ToString());
        Assert.Empty(link.Sink.Events);
    }

    /// <summary>
    /// Uses TryRead so that no read is ever left waiting, unlike TakeAsync.
    /// </summary>
    private static async Task<string> PollAsync(PipeReader reader)
    {
        using var timeout = new CancellationTokenSource(Bound);
        ReadResult result;
        while (!reader.TryRead(out result))
            await Task.Delay(5, timeout.Token);
        // Decoded before AdvanceTo, which gives the buffer back to the pipe. Advancing to the end
        // marks all of it as consumed, so the next read returns only new data.
        var text = Encoding.UTF8.GetString(result.Buffer);
        reader.AdvanceTo(result.Buffer.End);
        return text;
    }

    /// <summary>
    /// Takes a read that has already been started, so a test can have it waiting before it sends.
    /// </summary>
    private static async Task<string> TakeAsync(PipeReader reader, ValueTask<ReadResult> read)
    {
        var result = await read.AsTask().WaitAsync(Bound);
        var text = Encoding.UTF8.GetString(result.Buffer);
        reader.AdvanceTo(result.Buffer.End);
        return text;
    }

    /// <summary>A client WebSocket on loopback whose server end feeds a relay socket input over a connected peer in a room.</summary>
    private sealed class Link : IAsyncDisposable
    {
        private readonly TcpClient client;
        private readonly TcpClient server;
        private readonly WebSocket clientSocket;
        private readonly WebSocket serverSocket;
        /// <summary>
        /// The input writes what is meant for the hub here, and the tests read it through
        /// HubReader.
        /// </summary>
        private readonly Pipe toHub;
        private readonly Task running;

        private Link(TcpClient client, TcpClient server, RelayServerOptions options)
        {
            this.client = client;
            this.server = server;
            clientSocket = WebSocket.CreateFromStream(client.GetStream(), new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
            serverSocket = WebSocket.CreateFromStream(server.GetStream(), new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
            // The peer is connected and in its room before the input starts, so the first event
            // already has a room to go to. Sink and Time are set by their initialisers, which run
            // before this constructor body.
            var core = new RelayCore(options);
            Assert.True(core.Connect(Sink, "u1", new RelayConnectRequest("", "1.0"), out var peer).IsOk);
            Assert.True(core.CreateRoom(peer!, new RelayCreateRoomRequest("r", new RelayRoomOptions(4))).IsOk);
            toHub = new Pipe();
            HubReader = new HubInputReader(toHub.Reader);
            // Left running in the background; DisposeAsync awaits the task, so an exception from
            // the loop surfaces there.
            running = new RelaySocketInput(serverSocket, toHub.Writer, HubReader, () => peer, () => true, core, Time,
                NullLogger.Instance).RunAsync();
        }

        public RecordingSink Sink { get; } = new();
        public ManualGameTime Time { get; } = new();
        public HubInputReader HubReader { get; }

        public static async Task<Link> OpenAsync(RelayServerOptions options)
        {
            // Port 0 lets the system pick a free port. The connect can finish before the accept
            // because the listener queues incoming connections.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var client = new TcpClient();
            await client.ConnectAsync((IPEndPoint)listener.LocalEndpoint);
            return new Link(client, await listener.AcceptTcpClientAsync(), options);
        }

        /// <summary>
        /// Sends one complete WebSocket message per call, whether or not the text is a whole
        /// record.
        /// </summary>
        public Task SendAsync(string text) =>
            clientSocket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).WaitAsync(Bound);

        public async Task UntilEventsAsync(int count)
        {
            using var timeout = new CancellationTokenSource(Bound);
            while (Sink.Events.Count < count)
                await Task.Delay(5, timeout.Token);
        }

        /// <summary>
        /// The sockets are aborted first so that the input's pending receive ends; only then can
        /// its task be awaited and the reader completed.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            clientSocket.Abort();
            serverSocket.Abort();
            client.Dispose();
            server.Dispose();
            await running.WaitAsync(Bound);
            await toHub.Reader.CompleteAsync();
        }
    }
}
