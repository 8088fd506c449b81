using System.Net;
using System.Net.Sockets;

namespace Quorbel.Client.Tests.Support;

/// <summary>
/// A TCP proxy on loopback in front of a server: every byte passes through it, each chunk held back for the given
/// delay (in order), and <see cref="Cut"/> drops every connection it carries at once, as a network that goes away.
/// New connections are still accepted afterwards.
/// </summary>
internal sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint upstream;
    private readonly TimeSpan delay;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = new();
    private readonly Task accepting;

    public LoopbackProxy(Uri server, TimeSpan delay = default)
    {
        upstream = new IPEndPoint(IPAddress.Loopback, server.Port);
        this.delay = delay;
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = AcceptAsync();
    }

    /// <summary>Where clients connect instead of the server.</summary>
    public Uri Address { get; }

    /// <summary>Connections carried so far.</summary>
    public int Carried { get; private set; }

    /// <summary>Closes every connection now.</summary>
    public void Cut()
    {
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(upstream, stop.Token);
            }
            catch (Exception)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (open)
            {
                open.Add(inbound);
                open.Add(outbound);
                Carried++;
            }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                int n = await input.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                if (delay > TimeSpan.Zero) await Task.Delay(delay, stop.Token);
                await output.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception)
        {
            // Cut, closed by the other side or stopped: the pair goes down together.
        }
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        Cut();
        await accepting;
    }
}
