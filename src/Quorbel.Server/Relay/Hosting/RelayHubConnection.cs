using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The server end of one hub connection: the core's sink for it and the one writer that sends its notifications.
/// The core calls the sink under its locks, so the sink only puts the notification into a bounded queue; a single
/// writer loop sends the queue in order. A connection whose queue overflows, or whose oldest waiting notification
/// has waited longer than the stall timeout, is cut off instead of stalling its room.
/// </summary>
internal sealed class RelayHubConnection : IRelayPeerSink
{
    private static readonly object?[] NoArgs = [];

    private readonly Channel<Outbound> queue;
    private readonly HubCallerContext context;
    private readonly ISingleClientProxy client;
    private readonly RelayCore core;
    private readonly TimeSpan closeGrace;
    private readonly long stallTicks;
    private readonly ILogger log;
    private readonly CancellationTokenSource closed = new();
    private RelayPeer? peer;
    private int overflowed;
    private volatile bool closeWhenDrained;
    private volatile bool completed;

    public RelayHubConnection(HubCallerContext context, ISingleClientProxy client, RelayCore core, int capacity, TimeSpan closeGrace,
        TimeSpan sendStall, ILogger log)
    {
        stallTicks = (long)sendStall.TotalMilliseconds;
        this.context = context;
        this.client = client;
        this.core = core;
        this.closeGrace = closeGrace;
        this.log = log;
        queue = Channel.CreateBounded<Outbound>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails instead of waiting
        });
        Writer = Task.Run(WriteAsync);
    }

    public string ConnectionId => context.ConnectionId;

    /// <summary>The core's connection once Connect succeeded; null before.</summary>
    public RelayPeer? Peer
    {
        get => Volatile.Read(ref peer);
        set => Volatile.Write(ref peer, value);
    }

    public Task Writer { get; }

    /// <summary>The hub connection ended: stop writing. The core is told by the caller.</summary>
    public void Close()
    {
        Complete();
        closed.Cancel();
    }

    public void OnConnected(RelayConnected connected) => Enqueue(RelayClientMethods.OnConnected, connected);
    public void OnJoinedLobby() => Enqueue(RelayClientMethods.OnJoinedLobby);
    public void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms) => Enqueue(RelayClientMethods.OnRoomListUpdate, rooms);
    public void OnJoinedRoom(RelayRoomState room) => Enqueue(RelayClientMethods.OnJoinedRoom, room);
    public void OnLeftRoom() => Enqueue(RelayClientMethods.OnLeftRoom);
    public void OnOperationFailed(RelayOperationFailed failure) => Enqueue(RelayClientMethods.OnOperationFailed, failure);
    public void OnPlayerEntered(RelayPlayerInfo player) => Enqueue(RelayClientMethods.OnPlayerEntered, player);
    public void OnPlayerLeft(RelayPlayerInfo player) => Enqueue(RelayClientMethods.OnPlayerLeft, player);
    public void OnMasterClientSwitched(int newMasterActorNumber) => Enqueue(RelayClientMethods.OnMasterClientSwitched, newMasterActorNumber);
    public void OnPlayerPropertiesChanged(RelayPlayerPropertiesChange change) => Enqueue(RelayClientMethods.OnPlayerPropertiesChanged, change);
    public void OnRoomPropertiesChanged(RelayRoomPropertiesChange change) => Enqueue(RelayClientMethods.OnRoomPropertiesChanged, change);
    public void OnEvent(RelayRoomEvent roomEvent) => Enqueue(RelayClientMethods.OnEvent, roomEvent);

    public void OnDisconnected(string cause)
    {
        Enqueue(RelayClientMethods.OnDisconnected, cause);
        // The client closes the connection when it reads the cause; the writer closes it after a grace period otherwise.
        closeWhenDrained = true;
        Complete();
    }

    private void Enqueue(string method) => Enqueue(new Outbound(method, NoArgs, Environment.TickCount64));

    private void Enqueue(string method, object? arg) => Enqueue(new Outbound(method, [arg], Environment.TickCount64));

    private void Enqueue(Outbound message)
    {
        if (completed) return; // nothing more goes to a connection that is ending
        var stalled = queue.Reader.TryPeek(out var oldest) && message.Queued - oldest.Queued > stallTicks;
        if (!stalled && queue.Writer.TryWrite(message)) return;
        if (completed || Interlocked.Exchange(ref overflowed, 1) != 0) return;
        Complete();
        // Never call back into the core from inside a sink call: cut the connection from a pool thread.
        ThreadPool.QueueUserWorkItem(_ => CutOff());
    }

    private void Complete()
    {
        completed = true;
        queue.Writer.TryComplete();
    }

    private void CutOff()
    {
        log.LogWarning("Relay connection {ConnectionId} fell too far behind and was closed", ConnectionId);
        closed.Cancel();
        if (Peer is { } p) core.Disconnect(p, RelayDisconnectCauses.TransportClosed);
        context.Abort();
    }

    private async Task WriteAsync()
    {
        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(closed.Token))
            {
                while (reader.TryRead(out var message))
                    await client.SendCoreAsync(message.Method, message.Args, closed.Token);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Relay connection {ConnectionId}: sending failed", ConnectionId);
            context.Abort();
            return;
        }
        if (!closeWhenDrained) return;
        try
        {
            await Task.Delay(closeGrace, closed.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        context.Abort();
    }

    /// <param name="Queued">Environment.TickCount64 when it was queued.</param>
    private readonly record struct Outbound(string Method, object?[] Args, long Queued);
}
