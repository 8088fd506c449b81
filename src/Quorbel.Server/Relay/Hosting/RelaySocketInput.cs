using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// What a direct socket's client sends, split into its hub protocol records. A RaiseEvent invocation that expects no
/// answer goes straight to the core on the thread that read it, when the hub is idle (so it cannot overtake anything
/// sent before it), the connection is connected to the relay and its session is current; every other record goes to
/// the hub as it came. That skips the hub's per-call dispatch (scope, hub instance, binder, filter pipeline) for the
/// one call a match sends many times a second, with the same checks: the core's own (sender, seats, rates, content)
/// and the session filter's.
/// The hub still hears from a client whose records all went to the core: at most a second after the last record it
/// was given, it is given a ping in their stead, so the client timeout and the silence cut see the client's real
/// silence. A record longer than the hub accepts goes to the hub, which refuses it as before.
/// </summary>
internal sealed class RelaySocketInput
{
    private const byte Separator = 0x1e;
    private const int MinimumFreeBytes = 4096;
    private static readonly TimeSpan HubHearsAtLeastEvery = TimeSpan.FromSeconds(1);
    private static readonly byte[] PingRecord = "{\"type\":6}\u001e"u8.ToArray();

    private readonly WebSocket socket;
    private readonly PipeWriter hub;
    private readonly HubInputReader hubReader;
    private readonly Func<RelayPeer?> peer;
    private readonly Func<bool> sessionIsCurrent;
    private readonly TimeProvider time;
    private readonly RelayCore core;
    private readonly int maxRecordBytes;
    private readonly ILogger log;
    private DateTimeOffset hubLastHeard;
    private bool unflushed; // records written to the hub and not flushed yet
    private bool hubStopped;

    /// <param name="peer">The connection's relay peer once it connected; null before.</param>
    /// <param name="sessionIsCurrent">The session check a call must pass to skip the hub; false leaves the call to the hub.</param>
    /// <param name="time">Real time: the hub's liveness checks run on it.</param>
    public RelaySocketInput(WebSocket socket, PipeWriter hub, HubInputReader hubReader, Func<RelayPeer?> peer, Func<bool> sessionIsCurrent,
        RelayCore core, TimeProvider time, ILogger log)
    {
        this.sessionIsCurrent = sessionIsCurrent;
        this.time = time;
        hubLastHeard = time.GetUtcNow();
        this.socket = socket;
        this.hub = hub;
        this.hubReader = hubReader;
        this.peer = peer;
        this.core = core;
        maxRecordBytes = (int)Math.Min(int.MaxValue / 4, core.Options.MaxReceiveMessageBytes);
        this.log = log;
    }

    /// <summary>Reads until the client closes, the socket fails or the hub stops reading; then completes the hub's input.</summary>
    public async Task RunAsync()
    {
        byte[]? buffer = null;
        int length = 0; // bytes of an unfinished record at the buffer's start
        bool passing = false; // forwarding a record too long to keep, up to its end
        try
        {
            while (true)
            {
                if (length == 0 && buffer is not null)
                {
                    // An idle socket holds no buffer.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = null;
                }
                var ready = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                if (ready.MessageType == WebSocketMessageType.Close) break;
                buffer ??= ArrayPool<byte>.Shared.Rent(MinimumFreeBytes);
                if (buffer.Length - length < MinimumFreeBytes) buffer = Grow(buffer, length);
                var read = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) break;
                int end = length + read.Count;
                int start = 0;
                while (start < end)
                {
                    int at = buffer.AsSpan(start, end - start).IndexOf(Separator);
                    if (at < 0) break;
                    var record = buffer.AsMemory(start, at + 1);
                    start += at + 1;
                    if (passing)
                    {
                        ToHub(record.Span);
                        passing = false;
                    }
                    else if (!await TryRaiseAsync(record[..^1]))
                    {
                        ToHub(record.Span);
                    }
                    if (hubStopped) return;
                }
                length = end - start;
                if (length > maxRecordBytes || passing && length > 0)
                {
                    // Longer than the hub accepts: the hub gets it as it comes and refuses it.
                    ToHub(buffer.AsSpan(start, length));
                    passing = true;
                    length = 0;
                }
                else if (length > 0 && start > 0)
                {
                    buffer.AsSpan(start, length).CopyTo(buffer);
                }
                if (unflushed && !await FlushAsync()) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ConnectionAbortedException
                                      or IOException or ObjectDisposedException)
        {
            // The client went away or the socket was cut.
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            await hub.CompleteAsync();
        }
    }

    /// <summary>Hands the record to the core when it is a RaiseEvent the hub would otherwise only pass on; false: the hub's.</summary>
    private async ValueTask<bool> TryRaiseAsync(ReadOnlyMemory<byte> record)
    {
        if (record.Length > maxRecordBytes || !RaiseEventRecord.Mentions(record.Span) || peer() is not { } connected) return false;
        // What went to the hub before this record is handled first, or this one goes to the hub behind it.
        if (unflushed && !await FlushAsync()) return false;
        if (!hubReader.Idle || !sessionIsCurrent()) return false;
        if (!RaiseEventRecord.TryParse(record, out var document, out byte code, out var content)) return false;
        using (document)
        {
            try
            {
                core.RaiseEvent(connected, code, content);
            }
            catch (Exception e)
            {
                // As the hub does with a call that throws: logged, and the connection goes on.
                log.LogError(e, "Relay socket: raising an event failed");
            }
        }
        if (time.GetUtcNow() - hubLastHeard >= HubHearsAtLeastEvery) ToHub(PingRecord);
        return true;
    }

    private void ToHub(ReadOnlySpan<byte> bytes)
    {
        hub.Write(bytes);
        unflushed = true;
        hubLastHeard = time.GetUtcNow();
    }

    /// <summary>False when the hub stopped reading.</summary>
    private async ValueTask<bool> FlushAsync()
    {
        unflushed = false;
        var flushed = await hub.FlushAsync();
        hubStopped = flushed.IsCanceled || flushed.IsCompleted;
        return !hubStopped;
    }

    private static byte[] Grow(byte[] buffer, int length)
    {
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + MinimumFreeBytes));
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }
}
