using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Quorbel.Bench.Rtdb;

/// <summary>
/// The harness's floor: Kestrel WebSockets and nothing else, in the baseline's process. A listener connects to
/// <see cref="Route"/> and is answered its hub handshake; a message from the sender's socket (<see cref="Route"/>?send=1)
/// goes, as the same bytes, to every listener, a send started on each socket in turn, as a group send does.
/// </summary>
public sealed class RawFanout
{
    public const string Route = "/raw";

    private static readonly byte[] HandshakeAnswer = "{}\u001e"u8.ToArray();

    private readonly object gate = new();
    private Listener[] listeners = [];

    public async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var sender = context.Request.Query["send"] == "1";
        var self = new Listener(socket);
        if (!sender)
        {
            await self.SendAsync(HandshakeAnswer);
            lock (gate)
                listeners = [.. listeners, self];
        }
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
                if (read.MessageType == WebSocketMessageType.Close)
                    break;
                var length = read.Count;
                while (!read.EndOfMessage && length < buffer.Length)
                {
                    read = await socket.ReceiveAsync(buffer.AsMemory(length), context.RequestAborted);
                    length += read.Count;
                }
                if (!sender)
                    continue; // the listener's handshake and pings
                var message = buffer.AsSpan(0, length).ToArray();
                var all = Volatile.Read(ref listeners);
                var sends = new Task[all.Length];
                for (var i = 0; i < all.Length; i++)
                    sends[i] = all[i].SendAsync(message);
                await Task.WhenAll(sends);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            lock (gate)
                listeners = listeners.Where(l => l != self).ToArray();
        }
    }

    private sealed class Listener(WebSocket socket)
    {
        private readonly SemaphoreSlim sending = new(1, 1);

        public async Task SendAsync(ReadOnlyMemory<byte> message)
        {
            await sending.WaitAsync();
            try
            {
                if (socket.State == WebSocketState.Open)
                    await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            finally
            {
                sending.Release();
            }
        }
    }
}
