using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The server end of one hub connection: the core's sink for it and the writer that sends its notifications.
/// The core calls the sink under its locks, so the sink never waits: on an idle connection the message goes straight
/// into the transport, which only buffers it; behind a write that has not finished, messages wait in a bounded queue
/// that one writer sends in order. A connection whose queue overflows, or whose oldest waiting message has waited
/// longer than the stall timeout, is cut off instead of stalling its room.
/// A room event's message is shared by all its receivers, so it is serialized once per event, not once per connection.
/// </summary>
internal sealed class RelayHubConnection : IRelayPeerSink
{
    private static readonly object?[] NoArgs = [];

    private readonly Queue<(SerializedHubMessage Message, long QueuedAt)> queue = new(); // guarded by sync; Environment.TickCount64
    private readonly int capacity;
    private readonly HubCallerContext context;
    private readonly HubConnectionContext client;
    private readonly RelayEventMessages events;
    private readonly RelayCore core;
    private readonly TimeSpan closeGrace;
    private readonly long stallMilliseconds;
    private readonly ILogger log;
    private readonly CancellationTokenSource closed = new();
    private readonly object sync = new();
    private RelayPeer? peer;
    private bool writing; // a write or the writer is running; guarded by sync
    private int overflowed;
    private int closing;
    private volatile bool closeWhenDrained;
    private volatile bool completed;

    public RelayHubConnection(HubCallerContext context, HubConnectionContext client, RelayEventMessages events, RelayCore core,
        int capacity, TimeSpan closeGrace, TimeSpan sendStall, ILogger log)
    {
        stallMilliseconds = (long)sendStall.TotalMilliseconds;
        this.context = context;
        this.client = client;
        this.events = events;
        this.core = core;
        this.closeGrace = closeGrace;
        this.log = log;
        this.capacity = capacity;
    }

    public string ConnectionId => context.ConnectionId;

    /// <summary>The core's connection once Connect succeeded; null before.</summary>
    public RelayPeer? Peer
    {
        get => Volatile.Read(ref peer);
        set => Volatile.Write(ref peer, value);
    }

    /// <summary>The last writer started (it runs only while messages wait).</summary>
    public Task Writer { get; private set; } = Task.CompletedTask;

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
    public void OnEvent(RelayRoomEvent roomEvent) => Enqueue(events.For(roomEvent));
    public void OnRoomElsewhere(RelayRoomElsewhere elsewhere) => Enqueue(RelayClientMethods.OnRoomElsewhere, elsewhere);

    public void OnDisconnected(string cause)
    {
        Enqueue(RelayClientMethods.OnDisconnected, cause);
        // The client closes the connection when it reads the cause; it is closed after a grace period otherwise.
        closeWhenDrained = true;
        Complete();
        lock (sync)
        {
            if (writing) return; // the writer closes once it has sent the cause
        }
        if (Interlocked.Exchange(ref closing, 1) == 0) _ = CloseAfterGraceAsync();
    }

    private void Enqueue(string method) => Enqueue(new SerializedHubMessage(new InvocationMessage(method, NoArgs)));

    private void Enqueue(string method, object? arg) => Enqueue(new SerializedHubMessage(new InvocationMessage(method, [arg])));

    private void Enqueue(SerializedHubMessage message)
    {
        if (completed) return; // nothing more goes to a connection that is ending
        bool behind;
        lock (sync)
        {
            behind = writing;
            if (!behind)
                writing = true;
            else if (!completed && queue.Count < capacity && !Stalled(Environment.TickCount64))
            {
                queue.Enqueue((message, Environment.TickCount64)); // behind a write that has not finished: the writer sends it in order
                return;
            }
        }
        if (!behind)
        {
            // Idle connection: straight into its transport, which only buffers; no writer wake-up per message.
            WriteNow(message);
            return;
        }
        if (completed || Interlocked.Exchange(ref overflowed, 1) != 0) return;
        Complete();
        // Never call back into the core from inside a sink call: cut the connection from a pool thread.
        ThreadPool.QueueUserWorkItem(_ => CutOff());
    }

    private void Complete() => completed = true;

    /// <summary>Under sync: the oldest waiting message has waited longer than the stall timeout (a reader that stopped).</summary>
    private bool Stalled(long now) => queue.TryPeek(out var oldest) && now - oldest.QueuedAt > stallMilliseconds;

    private void CutOff()
    {
        log.LogWarning("Relay connection {ConnectionId} fell too far behind and was closed", ConnectionId);
        closed.Cancel();
        if (Peer is { } p) core.Disconnect(p, RelayDisconnectCauses.TransportClosed);
        context.Abort();
    }

    /// <summary>Starts one write; when it does not finish at once, or more was queued meanwhile, the writer takes over.</summary>
    private void WriteNow(SerializedHubMessage message)
    {
        ValueTask write;
        try
        {
            write = client.WriteAsync(message, closed.Token);
        }
        catch (Exception e)
        {
            Failed(e);
            return;
        }
        if (write.IsCompletedSuccessfully)
        {
            write.GetAwaiter().GetResult();
            if (StopWritingIfDrained()) return;
            write = ValueTask.CompletedTask;
        }
        Writer = WriteAsync(write);
    }

    /// <summary>The writer: finishes the pending write, then sends the queue in order until it is empty.</summary>
    private async Task WriteAsync(ValueTask pending)
    {
        await Task.Yield(); // never inside the sink call that started it
        try
        {
            await pending;
            while (Next() is { } message)
                await client.WriteAsync(message, closed.Token);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>The next queued message, or null when none is left: the next message is then written directly again.</summary>
    private SerializedHubMessage? Next()
    {
        lock (sync)
        {
            if (queue.TryDequeue(out var queued)) return queued.Message;
            writing = false;
        }
        CloseIfDone();
        return null;
    }

    /// <summary>True when nothing is queued: the next message is written directly again.</summary>
    private bool StopWritingIfDrained()
    {
        lock (sync)
        {
            if (queue.Count > 0) return false;
            writing = false;
        }
        CloseIfDone();
        return true;
    }

    /// <summary>A connection told to disconnect is closed a grace period after its last message went out.</summary>
    private void CloseIfDone()
    {
        if (completed && closeWhenDrained && Interlocked.Exchange(ref closing, 1) == 0) _ = CloseAfterGraceAsync();
    }

    private void Failed(Exception e)
    {
        if (e is OperationCanceledException || closed.IsCancellationRequested) return;
        log.LogWarning(e, "Relay connection {ConnectionId}: sending failed", ConnectionId);
        context.Abort();
    }

    private async Task CloseAfterGraceAsync()
    {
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
}
