using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Push;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One hub connection: its <see cref="RtdbConnection"/>, a bounded queue of what goes out to the client
/// (listener events and push messages) and the one writer loop that sends them in queue order.
/// The tree's dispatcher calls <see cref="EnqueueEvent"/>, so enqueuing never waits: a client too slow
/// to keep up is disconnected (it reconnects and restores its listeners) rather than silently missing events.
/// Event batches waiting together go out in one <see cref="RtdbHubMethods.OnEventBatches"/> frame, their
/// shared JSON copied in as it is.
/// </summary>
public sealed class RtdbHubSession
{
    /// <summary>A frame closes at this many batches or this many bytes, so one frame stays a sane size.</summary>
    private const int MaxFrameBatches = 256;
    private const int MaxFrameBytes = 256 * 1024;

    private readonly Channel<object> outgoing;
    private readonly HubCallerContext context;
    private readonly IClientProxy client;
    private readonly ILogger logger;
    private readonly HashSet<long> queuedPushes = [];
    private readonly object pushGate = new();
    private int overflowed;
    private volatile bool closed;
    private Task writer = Task.CompletedTask;

    public RtdbHubSession(HubCallerContext context, IClientProxy client, int capacity, ILogger logger)
    {
        this.context = context;
        this.client = client;
        this.logger = logger;
        UserId = context.UserIdentifier ?? throw new InvalidOperationException("the hub connection has no user");
        outgoing = Channel.CreateBounded<object>(new BoundedChannelOptions(Math.Max(16, capacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string ConnectionId => context.ConnectionId;

    public string UserId { get; }

    /// <summary>The connection to the tree; set once when the hub connection starts.</summary>
    public RtdbConnection? Database { get; set; }

    /// <summary>True while this connection takes the user's push messages.</summary>
    public bool ReceivesPush { get; private set; }

    public void Start(CancellationToken stopping) => writer = Task.Run(() => WriteLoopAsync(stopping));

    /// <summary>Queues one commit's events for a listener; called by the tree's dispatcher, in commit order.</summary>
    public void EnqueueBatch(TreeEventBatch batch) => Enqueue(batch);

    /// <summary>Queues an event made for this connection alone (e.g. the end of a listener's first report).</summary>
    public void EnqueueEvent(RtdbEvent e) => Enqueue(TreeEventBatch.Of(e.SubscriptionId, e));

    /// <summary>Queues a push message unless this connection already queued it.</summary>
    public void EnqueuePush(PushMessage message)
    {
        lock (pushGate)
        {
            if (!ReceivesPush || !queuedPushes.Add(message.Id))
                return;
        }
        Enqueue(message);
    }

    /// <summary>Of the ids a client acknowledges, those this connection was sent.</summary>
    public IReadOnlyList<long> SentPushes(IEnumerable<long> ids)
    {
        lock (pushGate)
        {
            return ids.Where(queuedPushes.Contains).Distinct().ToList();
        }
    }

    public void SetReceivesPush(bool on)
    {
        lock (pushGate)
        {
            ReceivesPush = on;
        }
    }

    /// <summary>Stops the listeners and the writer; what is still queued is dropped.</summary>
    public async Task CloseAsync()
    {
        closed = true;
        Database?.Dispose();
        outgoing.Writer.TryComplete();
        try
        {
            await writer;
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Enqueue(object item)
    {
        if (outgoing.Writer.TryWrite(item) || closed)
            return;
        if (Interlocked.Exchange(ref overflowed, 1) == 0)
        {
            logger.LogWarning("realtime database client {Connection} of {User} fell behind; disconnecting it", ConnectionId, UserId);
            outgoing.Writer.TryComplete();
            // Not under the caller's lock: aborting runs the transport's callbacks.
            ThreadPool.QueueUserWorkItem(_ => context.Abort());
        }
    }

    private async Task WriteLoopAsync(CancellationToken stopping)
    {
        var frame = new List<TreeEventBatch>();
        var frameBytes = 0;
        async Task FlushAsync()
        {
            if (frame.Count == 0)
                return;
            var batches = frame.ToArray();
            frame.Clear();
            frameBytes = 0;
            await client.SendAsync(RtdbHubMethods.OnEventBatches, batches, stopping);
        }

        try
        {
            var reader = outgoing.Reader;
            while (await reader.WaitToReadAsync(stopping))
            {
                while (reader.TryRead(out var item))
                {
                    switch (item)
                    {
                        case TreeEventBatch batch:
                            frame.Add(batch);
                            frameBytes += batch.Payload.Length;
                            if (frame.Count >= MaxFrameBatches || frameBytes >= MaxFrameBytes)
                                await FlushAsync();
                            break;
                        case PushMessage m:
                            await FlushAsync();
                            // Delivered once the client acknowledges it: a connection that is silently gone loses nothing.
                            await client.SendAsync(RtdbHubMethods.OnPushMessage,
                                new RtdbPushMessage(m.Id, m.SenderId, m.Title, m.Body, m.CreatedAt), stopping);
                            break;
                    }
                }
                await FlushAsync();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            logger.LogWarning(ex, "sending to realtime database client {Connection} failed; disconnecting it", ConnectionId);
            context.Abort();
        }
        finally
        {
            closed = true;
            outgoing.Writer.TryComplete();
        }
    }
}
