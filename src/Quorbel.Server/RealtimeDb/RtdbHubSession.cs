using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Push;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One hub connection: its <see cref="RtdbConnection"/> and what waits to go out to the client (listener
/// events and push messages), sent in order by one send at a time. The tree's dispatcher delivers event
/// batches and then flushes; the flush starts the send on the dispatcher's own thread when none is
/// running (a send that has to wait goes on by itself), so a commit reaches every connection without a
/// hop per connection. Nothing here waits: a client too slow to keep up (too much waiting, or the oldest
/// item waiting longer than the stall timeout) is disconnected (it reconnects and restores its listeners)
/// rather than silently missing events. Batches waiting together go out in
/// one <see cref="RtdbHubMethods.OnEventBatches"/> frame, their shared JSON copied in as it is.
/// </summary>
public sealed class RtdbHubSession : ITreeEventSink
{
    /// <summary>A frame closes at this many batches or this many bytes, so one frame stays a sane size.</summary>
    private const int MaxFrameBatches = 256;
    private const int MaxFrameBytes = 256 * 1024;
    private const int KeptListCapacity = 64;

    private readonly HubCallerContext context;
    private readonly HubConnectionContext connection;
    private readonly EventFrameCache frames;
    private readonly ILogger logger;
    private readonly int capacity;
    private readonly long stallMilliseconds;
    private long oldestPendingAt;
    private HashSet<long>? queuedPushes; // made when push delivery starts: most connections never take pushes; guarded by pushGate
    private readonly object pushGate = new();
    private readonly object sendGate = new();
    // Two lists take turns, the sender's and the one filling, so a commit costs no new list per connection.
    private List<object> pending = [];
    private List<object> spare = [];
    // The batches of the frame being put together; only the one running send uses it.
    private readonly List<TreeEventBatch> frame = [];
    private bool sending;
    private bool closed;
    private Task sender = Task.CompletedTask;
    private CancellationToken stopping;

    internal RtdbHubSession(HubCallerContext context, HubConnectionContext connection, EventFrameCache frames, int capacity, TimeSpan sendStall, ILogger logger)
    {
        stallMilliseconds = (long)sendStall.TotalMilliseconds;
        this.context = context;
        this.connection = connection;
        this.frames = frames;
        this.logger = logger;
        this.capacity = Math.Max(16, capacity);
        UserId = context.UserIdentifier ?? throw new InvalidOperationException("the hub connection has no user");
    }

    public string ConnectionId => context.ConnectionId;

    public string UserId { get; }

    /// <summary>The connection to the tree; set once when the hub connection starts.</summary>
    public RtdbConnection? Database { get; set; }

    /// <summary>True while this connection takes the user's push messages.</summary>
    public bool ReceivesPush { get; private set; }

    public void Start(CancellationToken stopping) => this.stopping = stopping;

    /// <summary>Collects one commit's events for a listener; the dispatcher flushes after.</summary>
    public void Deliver(TreeEventBatch batch) => Add(batch);

    public void Flush() => StartSending();

    /// <summary>Queues an event made for this connection alone (e.g. the end of a listener's first report).</summary>
    public void EnqueueEvent(RtdbEvent e)
    {
        Add(TreeEventBatch.Of(e.SubscriptionId, e));
        StartSending();
    }

    /// <summary>Queues a push message unless this connection already queued it.</summary>
    public void EnqueuePush(PushMessage message)
    {
        lock (pushGate)
        {
            if (!ReceivesPush || !(queuedPushes ??= []).Add(message.Id))
                return;
        }
        Add(message);
        StartSending();
    }

    /// <summary>Of the ids a client acknowledges, those this connection was sent.</summary>
    public IReadOnlyList<long> SentPushes(IEnumerable<long> ids)
    {
        lock (pushGate)
        {
            return queuedPushes is { } sent ? ids.Where(sent.Contains).Distinct().ToList() : [];
        }
    }

    public void SetReceivesPush(bool on)
    {
        lock (pushGate)
        {
            ReceivesPush = on;
        }
    }

    /// <summary>Stops the listeners and the sending; what is still waiting is dropped.</summary>
    public async Task CloseAsync()
    {
        Task running;
        lock (sendGate)
        {
            closed = true;
            pending.Clear();
            running = sender;
        }
        Database?.Dispose();
        try
        {
            await running;
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Add(object item)
    {
        lock (sendGate)
        {
            if (closed)
                return;
            var now = Environment.TickCount64;
            if (pending.Count == 0)
                oldestPendingAt = now;
            if (pending.Count < capacity && now - oldestPendingAt <= stallMilliseconds)
            {
                pending.Add(item);
                return;
            }
            closed = true;
            pending.Clear();
        }
        logger.LogWarning("realtime database client {Connection} of {User} fell behind; disconnecting it", ConnectionId, UserId);
        // Not on the caller's thread: aborting runs the transport's callbacks.
        ThreadPool.QueueUserWorkItem(_ => context.Abort());
    }

    private void StartSending()
    {
        List<object> items;
        lock (sendGate)
        {
            if (sending || closed || pending.Count == 0)
                return;
            sending = true;
            items = pending;
            pending = spare;
        }
        // Runs here up to the first send that has to wait; from there it goes on by itself.
        var running = SendAsync(items);
        if (!running.IsCompleted)
        {
            lock (sendGate)
                sender = running;
        }
    }

    private async Task SendAsync(List<object> items)
    {
        try
        {
            while (true)
            {
                await SendItemsAsync(items);
                // A list a burst made large is let go, so an idle connection keeps little.
                if (items.Capacity > KeptListCapacity)
                    items = [];
                else
                    items.Clear();
                lock (sendGate)
                {
                    if (closed || pending.Count == 0)
                    {
                        spare = items;
                        sending = false;
                        return;
                    }
                    (items, pending) = (pending, items);
                }
            }
        }
        catch (Exception ex)
        {
            lock (sendGate)
            {
                closed = true;
                sending = false;
                pending.Clear();
            }
            if (ex is not OperationCanceledException)
            {
                logger.LogWarning(ex, "sending to realtime database client {Connection} failed; disconnecting it", ConnectionId);
                ThreadPool.QueueUserWorkItem(_ => context.Abort());
            }
        }
    }

    private async Task SendItemsAsync(List<object> items)
    {
        frame.Clear();
        var frameBytes = 0;
        foreach (var item in items)
        {
            switch (item)
            {
                case TreeEventBatch batch:
                    frame.Add(batch);
                    frameBytes += batch.Payload.Length;
                    if (frame.Count >= MaxFrameBatches || frameBytes >= MaxFrameBytes)
                    {
                        await SendFrameAsync(frame);
                        frameBytes = 0;
                    }
                    break;
                case PushMessage m:
                    if (frame.Count > 0)
                    {
                        await SendFrameAsync(frame);
                        frameBytes = 0;
                    }
                    // Delivered once the client acknowledges it: a connection that is silently gone loses nothing.
                    await connection.WriteAsync(new InvocationMessage(RtdbHubMethods.OnPushMessage,
                        [new RtdbPushMessage(m.Id, m.SenderId, m.Title, m.Body, m.CreatedAt)]), stopping);
                    break;
            }
        }
        if (frame.Count > 0)
            await SendFrameAsync(frame);
    }

    /// <summary>Writes the batches as one frame, their shared JSON copied in as it is, and empties the list.</summary>
    private async Task SendFrameAsync(List<TreeEventBatch> frame)
    {
        var message = EventBatchFrame.For(frame, connection.Protocol.Name, frames);
        frame.Clear();
        await connection.WriteAsync(message, stopping);
    }
}
