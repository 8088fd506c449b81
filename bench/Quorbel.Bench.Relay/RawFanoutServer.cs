using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorbel.Bench.Relay;

/// <summary>
/// The raw ceiling: Kestrel WebSockets and nothing else. A client joins a room by query ("/ws?room=R"); every message
/// a member sends goes, as the same bytes, to every member of its room, the sender included, in the sender's
/// receive loop (one sender per room, so no socket is written from two places).
/// </summary>
internal sealed class RawFanoutServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Dictionary<string, List<WebSocket>> rooms = new(StringComparer.Ordinal);

    private RawFanoutServer(WebApplication app) => this.app = app;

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

    private async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest || context.Request.Query["room"] is not [{ } room])
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        List<WebSocket> members;
        lock (rooms)
        {
            if (!rooms.TryGetValue(room, out members!)) rooms[room] = members = new List<WebSocket>(4);
            lock (members) members.Add(socket);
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
                WebSocket[] receivers;
                lock (members) receivers = members.ToArray();
                foreach (var r in receivers)
                {
                    if (r.State == WebSocketState.Open)
                        await r.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, CancellationToken.None);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            lock (members) members.Remove(socket);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
