/*
 * Connects a client socket, receives on a background task and turns each card's stamp into a
 * latency in milliseconds. ConnectAsync must come first, as it starts the receive loop;
 * SetMeasureFrom then opens the measurement, and Snapshot can copy the results while the loop
 * still runs. DisposeAsync cancels the loop and waits for it before releasing the socket.
 */
using System.Diagnostics;
using System.Net.WebSockets;

namespace Quorbel.Bench.Relay;

/// <summary>One raw WebSocket bot: records the latency of every stamped card it receives.</summary>
internal sealed class RawSocketBot : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<double> latencies = new();
    private Task receiving = Task.CompletedTask;
    private Task sending = Task.CompletedTask;
    /// <summary>
    /// Starts at the maximum so that warm-up cards are received but not recorded until
    /// SetMeasureFrom lowers it.
    /// </summary>
    private long measureFrom = long.MaxValue;
    private int errors;

    public async Task ConnectAsync(Uri room)
    {
        await socket.ConnectAsync(room, CancellationToken.None);
        receiving = Task.Run(ReceiveAsync);
    }

    public void SetMeasureFrom(long timestamp) => Volatile.Write(ref measureFrom, timestamp);

    /// <summary>Sends in order: a send waits for the one before it, as a socket takes one send at a time.</summary>
    public void Send(ReadOnlyMemory<byte> message)
    {
        lock (socket)
        {
            // With A still going out, B is chained to A and C to B. Unwrap makes the stored task
            // end when the chained send ends, not when it merely starts. The lock keeps two
            // callers from chaining to the same task.
            sending = sending.IsCompleted
                ? socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None).AsTask()
                : sending.ContinueWith(_ => socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None).AsTask()).Unwrap();
        }
    }

    public (List<double> Latencies, int Errors) Snapshot()
    {
        lock (latencies) return (latencies.ToList(), Volatile.Read(ref errors));
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token);
                if (read.MessageType == WebSocketMessageType.Close) return;
                // Taken after the first piece arrives, so reading the remaining pieces of a split
                // message adds nothing to the latency.
                long now = Stopwatch.GetTimestamp();
                int length = read.Count;
                while (!read.EndOfMessage && length < buffer.Length)
                {
                    read = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    length += read.Count;
                }
                long sent = CardStamp.SentOf(buffer.AsSpan(0, length));
                if (sent < Volatile.Read(ref measureFrom)) continue;
                lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception)
        {
            // The catch lies outside the loop, so a failure is counted once and ends receiving.
            Interlocked.Increment(ref errors);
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
