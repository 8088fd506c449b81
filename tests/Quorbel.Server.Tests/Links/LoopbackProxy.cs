using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quorbel.Server.Tests.Links;

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of the test server that can fault the link the way networks do:
/// forward, silently drop (a black hole: sockets stay open, nothing arrives), or hold (stop reading, so
/// the sender's buffers fill as with a reader that stopped), each direction on its own; or cut every pipe.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint target;
    private readonly ConcurrentDictionary<int, (TcpClient Client, TcpClient Server)> pipes = new();
    private readonly CancellationTokenSource stopping = new();
    private int nextPipe;
    private int serverClosed;

    public LoopbackProxy(Uri server)
    {
        target = new IPEndPoint(IPAddress.Loopback, server.Port);
        listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public enum Flow
    {
        Forward,
        Drop,
        Hold,
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public Flow ToServer { get; set; }

    public Flow ToClient { get; set; }

    /// <summary>Pipes the server end closed (the server gave up on the connection).</summary>
    public int ServerClosed => Volatile.Read(ref serverClosed);

    public int OpenPipes => pipes.Count;

    public void Forward() => (ToServer, ToClient) = (Flow.Forward, Flow.Forward);

    /// <summary>Closes every open pipe at once, both ends.</summary>
    public void CutAll()
    {
        foreach (var (id, pipe) in pipes)
            Close(id, pipe);
    }

    public ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        CutAll();
        return ValueTask.CompletedTask;
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Small buffers on the proxy's sockets, so a held direction backs up to the sender quickly.
            var server = new TcpClient { ReceiveBufferSize = 8 * 1024 };
            client.SendBufferSize = 8 * 1024;
            try
            {
                await server.ConnectAsync(target, stopping.Token);
            }
            catch (Exception)
            {
                client.Dispose();
                continue;
            }
            var id = Interlocked.Increment(ref nextPipe);
            pipes[id] = (client, server);
            _ = Task.Run(() => PumpAsync(id, client, server, () => ToServer, towardClient: false));
            _ = Task.Run(() => PumpAsync(id, server, client, () => ToClient, towardClient: true));
        }
    }

    private async Task PumpAsync(int id, TcpClient from, TcpClient to, Func<Flow> flow, bool towardClient)
    {
        var buffer = new byte[4096];
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            while (!stopping.IsCancellationRequested)
            {
                while (flow() == Flow.Hold)
                    await Task.Delay(10, stopping.Token);
                var n = await source.ReadAsync(buffer, stopping.Token);
                if (n == 0)
                {
                    if (towardClient)
                        Interlocked.Increment(ref serverClosed);
                    break;
                }
                if (flow() == Flow.Drop)
                    continue;
                await sink.WriteAsync(buffer.AsMemory(0, n), stopping.Token);
            }
        }
        catch (Exception)
        {
            if (towardClient && pipes.ContainsKey(id))
                Interlocked.Increment(ref serverClosed);
        }
        if (pipes.TryGetValue(id, out var pipe))
            Close(id, pipe);
    }

    private void Close(int id, (TcpClient Client, TcpClient Server) pipe)
    {
        if (!pipes.TryRemove(id, out _))
            return;
        pipe.Client.Dispose();
        pipe.Server.Dispose();
    }
}
