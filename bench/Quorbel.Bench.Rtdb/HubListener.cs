using System.Buffers.Text;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Quorbel.Bench.Rtdb;

/// <summary>
/// One listening client on a bare WebSocket speaking the JSON hub protocol without negotiation, the same machinery
/// for the realtime database and for the plain SignalR baseline, so their ratio compares servers rather than clients.
/// What it sends is pre-built; what it receives it scans for the bench line's "seq" and "sent" stamps instead of
/// parsing it, with the receive time taken as the read returns.
/// </summary>
public sealed class HubListener : IAsyncDisposable
{
    public const byte RecordSeparator = 0x1e;

    // Inside a hub message the line is a JSON string, its quotes escaped as "\u0022" by the servers' default
    // encoder (or as \" by a relaxed one); a Redis message carries it bare.
    private static readonly byte[] SeqEscaped = "seq\\u0022:"u8.ToArray();
    private static readonly byte[] SentEscaped = "sent\\u0022:"u8.ToArray();
    private static readonly byte[] SeqBackslashed = "seq\\\":"u8.ToArray();
    private static readonly byte[] SentBackslashed = "sent\\\":"u8.ToArray();
    private static readonly byte[] SeqPlain = "\"seq\":"u8.ToArray();
    private static readonly byte[] SentPlain = "\"sent\":"u8.ToArray();
    private static readonly byte[] Handshake = Record("{\"protocol\":\"json\",\"version\":1}");
    private static readonly byte[] Ping = Record("{\"type\":6}");

    private readonly ClientWebSocket socket = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly Action<long, long> arrived;
    private readonly object expectGate = new();
    private (byte[] Marker, TaskCompletionSource Done)? expected; // guarded by expectGate
    private Task receiving = Task.CompletedTask;

    /// <param name="arrived">Called with each line's seq and send stamp, on the receiving task.</param>
    public HubListener(Action<long, long> arrived) => this.arrived = arrived;

    /// <summary>Opens the WebSocket and finishes the hub protocol's handshake.</summary>
    public async Task OpenAsync(Uri hub)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // the hub protocol's ping is what keeps it open
        await socket.ConnectAsync(hub, CancellationToken.None);
        var opened = Expect("{");
        receiving = Task.Run(ReceiveAsync);
        await SendAsync(Handshake);
        await opened;
    }

    /// <summary>Waits for the next record that contains <paramref name="marker"/>; call it before sending what it answers.</summary>
    public Task Expect(string marker)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (expectGate)
            expected = (Encoding.UTF8.GetBytes(marker), done);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(120));
    }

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

    /// <summary>The hub protocol's ping; a hub cuts a client it hears nothing from.</summary>
    public void Beat()
    {
        if (socket.State == WebSocketState.Open && !stop.IsCancellationRequested)
            _ = SendAsync(Ping).ContinueWith(_ => { }, TaskContinuationOptions.OnlyOnFaulted);
    }

    public static byte[] Invocation(string target, string argument, string? invocationId = null) =>
        Record(invocationId is null
            ? $"{{\"type\":1,\"target\":\"{target}\",\"arguments\":[{argument}]}}"
            : $"{{\"type\":1,\"invocationId\":\"{invocationId}\",\"target\":\"{target}\",\"arguments\":[{argument}]}}");

    private static byte[] Record(string json) => Encoding.UTF8.GetBytes(json + (char)RecordSeparator);

    /// <summary>
    /// Reports every stamped line in <paramref name="record"/>; returns how many there were. Every line has one
    /// "seq" and one "sent", in either order (the tree stores members sorted), so the n-th of each pair up.
    /// </summary>
    public static int Scan(ReadOnlySpan<byte> record, bool escaped, Action<long, long> arrived)
    {
        var seqMember = escaped ? SeqEscaped : SeqPlain;
        var sentMember = escaped ? SentEscaped : SentPlain;
        if (escaped && record.IndexOf(seqMember) < 0)
            (seqMember, sentMember) = (SeqBackslashed, SentBackslashed);
        var seqs = record;
        var sents = record;
        var lines = 0;
        while (NextNumber(ref seqs, seqMember) is { } seq)
        {
            arrived(seq, NextNumber(ref sents, sentMember) ?? 0);
            lines++;
        }
        return lines;
    }

    /// <summary>The number after the next <paramref name="member"/>, moving <paramref name="rest"/> past it; null when there is none.</summary>
    private static long? NextNumber(ref ReadOnlySpan<byte> rest, ReadOnlySpan<byte> member)
    {
        var at = rest.IndexOf(member);
        if (at < 0)
            return null;
        rest = rest[(at + member.Length)..];
        return Utf8Parser.TryParse(rest, out long value, out _) ? value : 0;
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        var kept = 0; // an unfinished record carried over from the last message
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(kept), stop.Token);
                if (read.MessageType == WebSocketMessageType.Close)
                    return;
                var length = kept + read.Count;
                while (!read.EndOfMessage)
                {
                    if (length == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    read = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    length += read.Count;
                }
                var start = 0;
                while (start < length)
                {
                    var end = buffer.AsSpan(start, length - start).IndexOf(RecordSeparator);
                    if (end < 0)
                        break;
                    OnRecord(buffer.AsSpan(start, end));
                    start += end + 1;
                }
                kept = length - start;
                if (kept > 0 && start > 0)
                    buffer.AsSpan(start, kept).CopyTo(buffer);
            }
        }
        catch (Exception ex) when (stop.IsCancellationRequested || ex is WebSocketException or OperationCanceledException)
        {
        }
    }

    private void OnRecord(ReadOnlySpan<byte> record)
    {
        Scan(record, escaped: true, arrived);
        lock (expectGate)
        {
            if (expected is not var (marker, done) || record.IndexOf(marker) < 0)
                return;
            expected = null;
            done.TrySetResult();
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
