using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Quorbel.Bench.Relay;

/// <summary>
/// One bot on a bare client WebSocket, the same machinery for the relay and for the raw fan-out, so their ratio
/// compares servers, not clients. What it sends is pre-built bytes; what it receives it scans, without parsing, for
/// the card's send stamp and (when the wire numbers events) the room sequence. Records are whole WebSocket messages,
/// or, with a separator, the pieces between separators (the hub protocol packs several records into one message).
/// </summary>
internal sealed class SocketBot : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly List<double> latencies = new();
    private readonly byte? separator;
    private readonly object expectGate = new();
    private (byte[] Marker, TaskCompletionSource<string> Done)? expected; // guarded by expectGate
    private byte[]? failureMarker; // guarded by expectGate
    private Task receiving = Task.CompletedTask;
    private long measureFrom = long.MaxValue;
    private long lastSequence = -1;
    private int errors;
    private int orderViolations;

    /// <param name="separator">The byte that ends each record inside a message; null when a message is one record.</param>
    public SocketBot(byte? separator) => this.separator = separator;

    public async Task ConnectAsync(Uri address, string? bearerToken)
    {
        if (bearerToken is not null) socket.Options.SetRequestHeader("Authorization", "Bearer " + bearerToken);
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // the protocol's own keep-alive is what the bots send
        await socket.ConnectAsync(address, CancellationToken.None);
        receiving = Task.Run(ReceiveAsync);
    }

    /// <summary>Set once the protocol's opening is done: from then on the heartbeat may send.</summary>
    public bool Live { get; set; }

    public void SetMeasureFrom(long timestamp) => Volatile.Write(ref measureFrom, timestamp);

    /// <summary>
    /// Waits for the next record that contains <paramref name="marker"/>; call it before sending what it answers.
    /// A record with <paramref name="failure"/> in it fails the wait with that record.
    /// </summary>
    public Task<string> Expect(string marker, string? failure = null)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (expectGate)
        {
            expected = (Encoding.UTF8.GetBytes(marker), done);
            failureMarker = failure is null ? null : Encoding.UTF8.GetBytes(failure);
        }
        return done.Task.WaitAsync(TimeSpan.FromSeconds(120));
    }

    /// <summary>Sends one message; sends of one bot go out in order, one at a time, as a socket takes them.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> message)
    {
        await sending.WaitAsync(stop.Token);
        try
        {
            await socket.SendAsync(message, WebSocketMessageType.Text, true, stop.Token);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Sends without waiting; a failure is counted.</summary>
    public void Post(byte[] message) => _ = SendAsync(message).ContinueWith(t =>
    {
        if (t.IsFaulted && !stop.IsCancellationRequested) Interlocked.Increment(ref errors);
    }, TaskContinuationOptions.NotOnRanToCompletion);

    /// <summary>Sends a heartbeat message once the bot is live; nothing before.</summary>
    public void Beat(byte[] message)
    {
        if (Live && !stop.IsCancellationRequested) Post(message);
    }

    public (List<double> Latencies, int Errors, int Violations) Snapshot()
    {
        lock (latencies) return (latencies.ToList(), Volatile.Read(ref errors), Volatile.Read(ref orderViolations));
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        int kept = 0; // bytes of an unfinished record carried over from the last message
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(kept), stop.Token);
                if (read.MessageType == WebSocketMessageType.Close) return;
                long now = Stopwatch.GetTimestamp();
                int length = kept + read.Count;
                while (!read.EndOfMessage)
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    read = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    length += read.Count;
                }
                if (separator is { } end)
                {
                    kept = Split(buffer, length, end, now);
                }
                else
                {
                    OnRecord(buffer.AsSpan(0, length), now);
                    kept = 0;
                }
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception)
        {
            Interlocked.Increment(ref errors);
        }
    }

    /// <summary>Handles every whole record and moves the unfinished tail to the front; returns its length.</summary>
    private int Split(byte[] buffer, int length, byte end, long now)
    {
        int start = 0;
        while (start < length)
        {
            int at = buffer.AsSpan(start, length - start).IndexOf(end);
            if (at < 0) break;
            OnRecord(buffer.AsSpan(start, at), now);
            start += at + 1;
        }
        int tail = length - start;
        if (tail > 0 && start > 0) buffer.AsSpan(start, tail).CopyTo(buffer);
        return tail;
    }

    private void OnRecord(ReadOnlySpan<byte> record, long now)
    {
        if (WireScan.Sent(record) is { } sent)
        {
            if (WireScan.Sequence(record) is { } sequence)
            {
                if (lastSequence >= 0 && sequence != lastSequence + 1) Interlocked.Increment(ref orderViolations);
                lastSequence = sequence;
            }
            if (sent >= Volatile.Read(ref measureFrom))
                lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
            return;
        }
        lock (expectGate)
        {
            if (expected is not var (marker, done)) return;
            if (failureMarker is { } failure && record.IndexOf(failure) >= 0)
                done.TrySetException(new InvalidOperationException("refused: " + Encoding.UTF8.GetString(record)));
            else if (record.IndexOf(marker) >= 0)
                done.TrySetResult(Encoding.UTF8.GetString(record));
            else
                return;
            expected = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try
        {
            await receiving;
        }
        catch (Exception)
        {
        }
        socket.Dispose();
    }
}
