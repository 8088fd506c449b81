using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Auth;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The relay hub over a WebSocket opened straight away (no negotiation), which is how relay clients connect: the
/// same hub, protocol, filters, keep-alive and client timeout, but with pipes whose readers run inline. A message the
/// room sends is framed and handed to Kestrel on the thread that sends it, and a message the client sends reaches
/// the hub on the thread that read it, instead of one thread-pool hop per message and per receiver in the
/// framework's own WebSocket transport. The heartbeat is one timer for all sockets, and a socket has no timer of its
/// own. Negotiated connections and the other transports still go through the framework's dispatcher.
/// </summary>
internal sealed class RelaySocketTransport : IDisposable
{
    private const int MinimumBufferBytes = 64 * 1024;

    private readonly HubConnectionHandler<RelayHub> hub;
    private readonly RelayHubConnections connections;
    private readonly TokenStateCache? tokens;
    private readonly RelayCore core;
    private readonly RelaySocketHeartbeat heartbeat = new();
    private readonly ILogger<RelaySocketTransport> log;
    private readonly TimeSpan closeTimeout;
    private readonly PipeOptions toHubOptions;
    private readonly PipeOptions toClientOptions;
    private readonly MemoryPool<byte>? pool;

    /// <param name="tokens">The session generations the hub filter checks; without them every call goes through the hub.</param>
    /// <param name="memoryPools">The server's block pools: the pipes reuse pooled blocks instead of allocating a wrapper per block.</param>
    public RelaySocketTransport(HubConnectionHandler<RelayHub> hub, RelayCore core, RelayHubConnections connections,
        IHostApplicationLifetime lifetime, ILogger<RelaySocketTransport> log, TokenStateCache? tokens = null,
        IMemoryPoolFactory<byte>? memoryPools = null)
    {
        pool = memoryPools?.Create();
        this.hub = hub;
        this.core = core;
        this.connections = connections;
        this.tokens = tokens;
        this.log = log;
        lifetime.ApplicationStopping.Register(heartbeat.CloseAll);
        closeTimeout = core.Options.CloseGrace;
        // Room for a whole message of the largest size the hub accepts, or the reader could wait for it forever.
        long buffer = Math.Max(MinimumBufferBytes, 2L * core.Options.MaxReceiveMessageBytes);
        toHubOptions = new PipeOptions(pool: pool, readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline,
            pauseWriterThreshold: buffer, resumeWriterThreshold: buffer / 2, useSynchronizationContext: false);
        toClientOptions = new PipeOptions(pool: pool, readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.ThreadPool,
            pauseWriterThreshold: MinimumBufferBytes, resumeWriterThreshold: MinimumBufferBytes / 2, useSynchronizationContext: false);
    }

    /// <summary>A WebSocket upgrade to the hub path itself, without a negotiated connection id.</summary>
    public static bool IsDirectSocket(HttpContext http)
    {
        var request = http.Request;
        return HttpMethods.IsGet(request.Method)
            && request.Path.Equals(RelayHubMethods.Path, StringComparison.OrdinalIgnoreCase)
            && !request.Query.ContainsKey("id")
            && request.Headers.Upgrade.Any(u => string.Equals(u, "websocket", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Serves one socket until either end closes it; the request is already authorized.</summary>
    public async Task ServeAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var toHub = new Pipe(toHubOptions);
        var toClient = new Pipe(toClientOptions);
        var hubInput = new HubInputReader(toHub.Reader);
        string id = WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(16));
        var connection = new DefaultConnectionContext(id, new Duplex(hubInput, toClient.Writer), new Duplex(toClient.Reader, toHub.Writer))
        {
            User = http.User,
        };
        var features = new RelaySocketFeatures(http, () => toHub.Reader.CancelPendingRead(), log);
        connection.Features.Set<IConnectionHeartbeatFeature>(features);
        connection.Features.Set<ITransferFormatFeature>(features);
        connection.Features.Set<IHttpContextFeature>(features);
        heartbeat.Add(features);
        await using var aborted = connection.ConnectionClosed.Register(() => socket.Abort());
        var session = new RelaySocketSession(tokens, http.User, http.RequestAborted);
        var receiving = new RelaySocketInput(socket, toHub.Writer, hubInput, () => connections.Find(id)?.Peer, session.IsCurrentNow, core,
            TimeProvider.System, log).RunAsync();
        var sending = SendAsync(socket, toClient.Reader);
        try
        {
            await hub.OnConnectedAsync(connection);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Relay socket {ConnectionId} failed", connection.ConnectionId);
        }
        finally
        {
            heartbeat.Remove(features);
            // What the hub wrote last (its close message) goes out, then the close frame; a client that does not
            // take them or answer the close within the grace period is cut.
            await toClient.Writer.CompleteAsync();
            await toHub.Reader.CompleteAsync();
            var both = Task.WhenAll(sending, receiving);
            if (await Task.WhenAny(both, Task.Delay(closeTimeout)) != both) socket.Abort();
            await both;
            await connection.DisposeAsync();
        }
    }

    /// <summary>The hub's output to the client, one WebSocket message per read; then the close frame.</summary>
    private async Task SendAsync(WebSocket socket, PipeReader hubOutput)
    {
        try
        {
            while (true)
            {
                var result = await hubOutput.ReadAsync();
                var buffer = result.Buffer;
                try
                {
                    if (result.IsCanceled) break;
                    if (buffer.IsSingleSegment)
                    {
                        if (!buffer.IsEmpty) await socket.SendAsync(buffer.First, WebSocketMessageType.Text, true, CancellationToken.None);
                    }
                    else
                    {
                        var position = buffer.Start;
                        buffer.TryGet(ref position, out var segment);
                        while (buffer.TryGet(ref position, out var next))
                        {
                            await socket.SendAsync(segment, WebSocketMessageType.Text, false, CancellationToken.None);
                            segment = next;
                        }
                        await socket.SendAsync(segment, WebSocketMessageType.Text, true, CancellationToken.None);
                    }
                }
                finally
                {
                    hubOutput.AdvanceTo(buffer.End);
                }
                if (result.IsCompleted) break;
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ConnectionAbortedException
                                      or IOException or ObjectDisposedException)
        {
            // The client went away or the socket was cut.
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Relay socket: sending failed");
            socket.Abort();
        }
        finally
        {
            await hubOutput.CompleteAsync();
        }
    }

    public void Dispose()
    {
        heartbeat.Dispose();
        pool?.Dispose();
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
