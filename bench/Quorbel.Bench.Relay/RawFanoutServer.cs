/*
 * Serves a WebSocket relay on a loopback port, as the no-framework reference for the relay load.
 * StartAsync builds and starts the app, and each connection then runs its own ServeAsync, which
 * registers a Member under its room and loops over receives until the peer closes or the
 * connection fails. Connections meet in two places: the room lists, read and changed under locks,
 * and each Member's semaphore, since several receive loops may send to one socket at once.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorbel.Bench.Relay;

/// <summary>
/// The raw ceiling: Kestrel WebSockets and nothing else. A client joins a room by query ("/ws?room=R"); a card a
/// member sends goes, as the same bytes, to every member of its room, the sender included, from the sender's receive
/// loop; a ping goes back to its sender; anything else (keep-alives) is dropped. A socket takes one send at a time.
/// </summary>
internal sealed class RawFanoutServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Dictionary<string, List<Member>> rooms = new(StringComparer.Ordinal);

    private RawFanoutServer(WebApplication app) => this.app = app;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only after StartAsync
    /// has started the app.
    /// </summary>
    public string Url => app.Urls.First();

    public static async Task<RawFanoutServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new RawFanoutServer(app);
        app.UseWebSockets();
        app.Map("/ws", server.ServeAsync);
        await app.StartAsync();
        return server;
    }

    private sealed class Member(WebSocket socket)
    {
        public WebSocket Socket { get; } = socket;
        public SemaphoreSlim Sending { get; } = new(1, 1);

        public async Task SendAsync(ReadOnlyMemory<byte> message)
        {
            await Sending.WaitAsync();
            try
            {
                // Checked after the wait, not before it, because the socket may have closed while
                // another send held the semaphore; a closed member is then skipped.
                if (Socket.State == WebSocketState.Open)
                    await Socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                Sending.Release();
            }
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        // The list pattern needs exactly one non-null value: "?room=a" passes, while no room or
        // "?room=a&room=b" gets a 400.
        if (!context.WebSockets.IsWebSocketRequest || context.Request.Query["room"] is not [{ } room])
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var self = new Member(socket);
        List<Member> members;
        lock (rooms)
        {
            // Lookup and insert share one lock, so two first joiners cannot each create a list for
            // the same room.
            if (!rooms.TryGetValue(room, out members!)) rooms[room] = members = new List<Member>(4);
            lock (members) members.Add(self);
        }
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
                if (read.MessageType == WebSocketMessageType.Close) break;
                int length = read.Count;
                while (!read.EndOfMessage && length < buffer.Length)
                {
                    read = await socket.ReceiveAsync(buffer.AsMemory(length), context.RequestAborted);
                    length += read.Count;
                }
                var message = buffer.AsMemory(0, length);
                if (WireScan.Sent(message.Span) is not null)
                {
                    Member[] receivers;
                    // Copied because a lock cannot be held across an await, and members may join
                    // or leave during the sends.
                    lock (members) receivers = members.ToArray();
                    // Every send is awaited before the next receive, because message is a view of
                    // the buffer that receive overwrites.
                    foreach (var r in receivers) await r.SendAsync(message);
                }
                else if (message.Span.IndexOf("\"Ping\""u8) >= 0)
                {
                    await self.SendAsync(message);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            // Runs before the using disposes the socket, so later copies of the list no longer
            // include it.
            lock (members) members.Remove(self);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
