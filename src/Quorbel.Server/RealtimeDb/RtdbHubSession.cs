using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Push;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One hub connection: its <see cref="RtdbConnection"/>, a bounded queue of what goes out to the client
/// (listener events and push messages) and the one writer loop that sends them in queue order.
/// The tree calls <see cref="EnqueueEvent"/> under its lock, so enqueuing never waits: a client too slow
/// to keep up (its queue full, or its oldest waiting item older than the stall timeout) is disconnected
/// (it reconnects and restores its listeners) rather than silently missing events.
/// </summary>
public sealed class RtdbHubSession
{
    private readonly Channel<Queued> outgoing;
    private readonly long stallMilliseconds;
    private readonly HubCallerContext context;
    private readonly IClientProxy client;
    private readonly ILogger logger;
    private readonly HashSet<long> queuedPushes = [];
    private readonly object pushGate = new();
    private int overflowed;
    private Task writer = Task.CompletedTask;

    public RtdbHubSession(HubCallerContext context, IClientProxy client, int capacity, TimeSpan sendStall, ILogger logger)
    {
        stallMilliseconds = (long)sendStall.TotalMilliseconds;
        this.context = context;
        this.client = client;
        this.logger = logger;
        UserId = context.UserIdentifier ?? throw new InvalidOperationException("the hub connection has no user");
        outgoing = Channel.CreateBounded<Queued>(new BoundedChannelOptions(Math.Max(16, capacity))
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

    /// <summary>Queues a listener event; called under the tree's lock.</summary>
    public void EnqueueEvent(RtdbEvent e) => Enqueue(e);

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
        var now = Environment.TickCount64;
        var stalled = outgoing.Reader.TryPeek(out var oldest) && now - oldest.At > stallMilliseconds;
        if (!stalled && outgoing.Writer.TryWrite(new Queued(item, now)))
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
        try
        {
            await foreach (var queued in outgoing.Reader.ReadAllAsync(stopping))
            {
                switch (queued.Item)
                {
                    case RtdbEvent e:
                        await client.SendAsync(RtdbHubMethods.OnEvent, e, stopping);
                        break;
                    case PushMessage m:
                        // Delivered once the client acknowledges it: a connection that is silently gone loses nothing.
                        await client.SendAsync(RtdbHubMethods.OnPushMessage,
                            new RtdbPushMessage(m.Id, m.SenderId, m.Title, m.Body, m.CreatedAt), stopping);
                        break;
                }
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
            outgoing.Writer.TryComplete();
        }
    }

    /// <param name="At">Environment.TickCount64 when it was queued.</param>
    private readonly record struct Queued(object Item, long At);
}
