using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Engine.Time;
using Quorbel.Protocol.Relay;
using M = Quorbel.Protocol.Relay.RelayClientMethods;

namespace Quorbel.Platform.Relay;

/// <summary>
/// The relay client over SignalR (JSON protocol) to the server's <see cref="RelayHubMethods.Path"/> hub.
/// The bearer token is asked of <c>accessTokenProvider</c> for every connection (it travels in the upgrade request's bearer header).
/// Operations are queued and sent by one sender per connection, in order, every
/// <see cref="NetworkRelayClientOptions.SendInterval"/> or at once on <see cref="IRelayClient.SendOutgoingCommands"/>.
/// Callbacks run inside actions handed to the dispatcher (the engine's <c>MainThreadInbox.Post</c>).
/// When the server answers a join with the address of the node that holds the room, the client moves there on its
/// own: it connects to that node, gives it the nickname and player properties it had given the first one, and sends
/// the join again. The connection state stays "joining" meanwhile; nothing else of the move shows.
/// </summary>
public sealed class NetworkRelayClient : RelayClientBase, IAsyncDisposable
{
    private readonly Uri hubAddress;
    private readonly Func<Task<string?>> accessTokenProvider;
    private readonly NetworkRelayClientOptions options;
    private Link? link;

    /// <summary>Moves one join may make between nodes before it counts as failed (a room that keeps moving away).</summary>
    private const int MaxMoves = 3;

    /// <param name="serverAddress">Base address of the server, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="accessTokenProvider">Returns the current id token of the signed-in user.</param>
    /// <param name="dispatcher">Runs an action on the main thread between frames (<c>EngineHost.Inbox.Post</c>).</param>
    public NetworkRelayClient(Uri serverAddress, Func<Task<string?>> accessTokenProvider, Action<Action> dispatcher,
        NetworkRelayClientOptions? options = null)
        : base(dispatcher, options?.Clock ?? new RealClock(), options?.Log, (options ?? new NetworkRelayClientOptions()).SequenceGapTimeout)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        this.accessTokenProvider = accessTokenProvider ?? throw new ArgumentNullException(nameof(accessTokenProvider));
        this.options = options ?? new NetworkRelayClientOptions();
        hubAddress = new Uri(serverAddress, RelayHubMethods.Path);
    }

    protected override void StartSession(long sessionId, RelayConnectRequest request)
    {
        var next = new Link(this, sessionId, request, hubAddress, null);
        Interlocked.Exchange(ref link, next)?.Abort();
        next.Start();
    }

    protected override void Enqueue(long sessionId, RelayOperation operation) => LinkOf(sessionId)?.Enqueue(operation);

    protected override void Flush(long sessionId) => LinkOf(sessionId)?.Wake();

    protected override void CloseSession(long sessionId) => LinkOf(sessionId)?.Close();

    protected override void AbortSession(long sessionId) => LinkOf(sessionId)?.Abort();

    protected override void WatchSequenceGap(long sessionId) => LinkOf(sessionId)?.WatchGap();

    public ValueTask DisposeAsync()
    {
        Interlocked.Exchange(ref link, null)?.Abort();
        return ValueTask.CompletedTask;
    }

    private Link? LinkOf(long sessionId) => Volatile.Read(ref link) is { } l && l.Id == sessionId ? l : null;

    /// <summary>A join's room is on another node: the current link gives way to one to that node (any thread).</summary>
    private void Move(Link from, RelayRoomElsewhere elsewhere)
    {
        if (Volatile.Read(ref link) != from) return;
        Uri? target = null;
        if (from.Moves < MaxMoves && from.PendingJoin is not null
            && Uri.TryCreate(elsewhere.Address, UriKind.Absolute, out var node) && node.Scheme is "http" or "https")
            target = new Uri(node, RelayHubMethods.Path);
        if (target is null)
        {
            Log.LogError($"relay: cannot follow room \"{elsewhere.RoomName}\" to {elsewhere.Address}");
            Deliver(from.Id, M.OnOperationFailed,
                new RelayOperationFailed(elsewhere.Operation, RelayErrorCodes.GameDoesNotExist, RelayErrorMessages.GameDoesNotExist));
            return;
        }
        // The old link stops sending first, so what it still held queued goes to the new node, in order.
        from.Abort();
        var next = new Link(this, from.Id, from.Request, target, from);
        if (Interlocked.CompareExchange(ref link, next, from) != from)
        {
            next.Abort();
            return;
        }
        next.TakeQueued(from);
        next.Start();
    }

    /// <summary>One connection attempt: its hub connection, send queue, sender and ping loop.</summary>
    private sealed class Link
    {
        private readonly NetworkRelayClient owner;
        private readonly HubConnection hub;
        private readonly ConcurrentQueue<RelayOperation> queue = new();
        private readonly SemaphoreSlim wake = new(0, 1);
        private readonly CancellationTokenSource stop = new();
        private readonly TaskCompletionSource farewell = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Timer sendTimer;
        private readonly object carriedGate = new();
        private readonly JsonObject ownProperties = new(); // guarded by carriedGate
        private readonly bool moved;
        private Timer? gapTimer;
        private int sendTimerArmed;
        private volatile bool closing;
        private int aborted;
        private string? nickName; // guarded by carriedGate
        private volatile bool inLobby;
        private int lobbyJoinsToHide;

        /// <param name="from">The link to another node this one replaces: its nickname, properties and join are carried over.</param>
        public Link(NetworkRelayClient owner, long id, RelayConnectRequest request, Uri hubAddress, Link? from)
        {
            this.owner = owner;
            moved = from is not null;
            Id = id;
            Request = request;
            hub = new HubConnectionBuilder()
                .WithUrl(hubAddress, o =>
                {
                    o.AccessTokenProvider = owner.accessTokenProvider;
                    // Straight to the WebSocket: a negotiation request would leave an idle HTTP connection open on both ends.
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.WebSocketFactory = OpenSocketAsync;
                })
                .WithKeepAliveInterval(owner.options.KeepAliveInterval)
                .WithServerTimeout(owner.options.ServerTimeout)
                .Build();
            sendTimer = new Timer(_ => Wake());
            Listen();
            queue.Enqueue(new RelayOperation(RelayHubMethods.Connect, request));
            if (from is not null) CarryOver(from);
        }

        public long Id { get; }

        public RelayConnectRequest Request { get; }

        /// <summary>The last join sent and not yet answered by a room; what a move sends again.</summary>
        public RelayOperation? PendingJoin { get; private set; }

        /// <summary>Nodes the pending join has moved through (counted per join).</summary>
        public int Moves { get; private set; }

        /// <summary>
        /// The new node knows nothing of this client yet: it is given the nickname and own player properties the old
        /// one had, then the join, then whatever was queued behind the join.
        /// </summary>
        private void CarryOver(Link from)
        {
            lock (from.carriedGate)
            {
                if (from.nickName is { } nick) Enqueue(new RelayOperation(RelayHubMethods.SetNickName, nick));
                if (from.ownProperties.Count > 0)
                    Enqueue(new RelayOperation(RelayHubMethods.SetPlayerProperties, from.ownProperties.DeepClone(), 0));
            }
            // A client that was in the old node's lobby is in this one's (so a failed join leaves it where it thinks it is).
            if (from.inLobby)
            {
                lobbyJoinsToHide = 1;
                Enqueue(new RelayOperation(RelayHubMethods.JoinLobby));
            }
            if (from.PendingJoin is { } join) Enqueue(join);
            Moves = from.Moves + 1;
            TakeQueued(from);
        }

        /// <summary>Operations queued on the link this one replaced that it never sent.</summary>
        public void TakeQueued(Link from)
        {
            while (from.queue.TryDequeue(out var waiting))
                if (waiting.Method != RelayHubMethods.Connect) Enqueue(waiting);
        }

        /// <summary>
        /// The socket as the framework would open it (bearer header), but a refused upgrade surfaces as the HTTP status,
        /// so that a bad token reads as invalid authentication rather than a failed connection.
        /// </summary>
        private async ValueTask<WebSocket> OpenSocketAsync(WebSocketConnectionContext context, CancellationToken ct)
        {
            var socket = new ClientWebSocket();
            socket.Options.CollectHttpResponseDetails = true;
            if (await owner.accessTokenProvider() is { Length: > 0 } token)
                socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            try
            {
                await socket.ConnectAsync(context.Uri, ct);
                return socket;
            }
            catch (WebSocketException e) when (socket.HttpStatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                var status = socket.HttpStatusCode;
                socket.Dispose();
                throw new HttpRequestException(e.Message, e, status);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        public void Start() => _ = Task.Run(RunAsync);

        /// <summary>Queues an operation and makes sure a regular send follows within the send interval.</summary>
        public void Enqueue(RelayOperation operation)
        {
            Remember(operation);
            queue.Enqueue(operation);
            if (Interlocked.CompareExchange(ref sendTimerArmed, 1, 0) == 0)
            {
                try
                {
                    sendTimer.Change(owner.options.SendInterval, Timeout.InfiniteTimeSpan);
                }
                catch (ObjectDisposedException)
                {
                    // The link is gone.
                }
            }
        }

        /// <summary>What a move to another node must give that node again.</summary>
        private void Remember(RelayOperation operation)
        {
            switch (operation.Method)
            {
                case RelayHubMethods.SetNickName:
                    lock (carriedGate) nickName = operation.Args[0] as string;
                    break;
                case RelayHubMethods.SetPlayerProperties when operation.Args is [JsonObject changes, 0]:
                    lock (carriedGate)
                        foreach (var (key, value) in changes)
                            ownProperties[key] = value?.DeepClone();
                    break;
                case RelayHubMethods.JoinRoom or RelayHubMethods.JoinRoomWithPassword or RelayHubMethods.JoinRandomRoom
                    or RelayHubMethods.JoinRandomOrCreateRoom:
                    PendingJoin = operation;
                    Moves = 0;
                    break;
                case RelayHubMethods.CreateRoom or RelayHubMethods.LeaveRoom:
                    PendingJoin = null;
                    inLobby = false;
                    break;
                case RelayHubMethods.JoinLobby:
                    inLobby = true;
                    break;
            }
        }

        public void Wake()
        {
            try
            {
                if (wake.CurrentCount == 0) wake.Release();
            }
            catch (SemaphoreFullException)
            {
                // Already woken.
            }
        }

        public void Close()
        {
            closing = true;
            Wake();
        }

        public void WatchGap()
        {
            if (gapTimer is not null || Volatile.Read(ref aborted) != 0) return;
            gapTimer = new Timer(_ =>
            {
                if (owner.SequenceGapOpen) owner.DeliverGapCheck(Id);
            }, null, 250, 250);
        }

        public void Abort()
        {
            if (Interlocked.Exchange(ref aborted, 1) != 0) return;
            stop.Cancel();
            sendTimer.Dispose();
            gapTimer?.Dispose();
            _ = hub.DisposeAsync().AsTask().ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }

        /// <summary>What arrives on a link that was given up (moved away from, replaced) is dropped.</summary>
        private void Pass(string method, object? payload)
        {
            if (Volatile.Read(ref aborted) == 0) owner.Deliver(Id, method, payload);
        }

        private void Listen()
        {
            // A link that replaced one to another node is already connected as far as the client knows.
            hub.On<RelayConnected>(M.OnConnected, p =>
            {
                if (moved) owner.DeliverMoved(Id, p);
                else Pass(M.OnConnected, p);
            });
            hub.On<RelayRoomElsewhere>(M.OnRoomElsewhere, p => owner.Move(this, p));
            hub.On(M.OnJoinedLobby, () =>
            {
                // The lobby join a move made on the client's behalf: the client is in the lobby already.
                if (Interlocked.CompareExchange(ref lobbyJoinsToHide, 0, 1) == 1) return;
                Pass(M.OnJoinedLobby, null);
            });
            hub.On<RelayRoomInfo[]>(M.OnRoomListUpdate, p => Pass(M.OnRoomListUpdate, p));
            hub.On<RelayRoomState>(M.OnJoinedRoom, p =>
            {
                PendingJoin = null;
                inLobby = false;
                Pass(M.OnJoinedRoom, p);
            });
            hub.On(M.OnLeftRoom, () => Pass(M.OnLeftRoom, null));
            hub.On<RelayOperationFailed>(M.OnOperationFailed, p => Pass(M.OnOperationFailed, p));
            hub.On<RelayPlayerInfo>(M.OnPlayerEntered, p => Pass(M.OnPlayerEntered, p));
            hub.On<RelayPlayerInfo>(M.OnPlayerLeft, p => Pass(M.OnPlayerLeft, p));
            hub.On<int>(M.OnMasterClientSwitched, p => Pass(M.OnMasterClientSwitched, p));
            hub.On<RelayPlayerPropertiesChange>(M.OnPlayerPropertiesChanged, p => Pass(M.OnPlayerPropertiesChanged, p));
            hub.On<RelayRoomPropertiesChange>(M.OnRoomPropertiesChanged, p => Pass(M.OnRoomPropertiesChanged, p));
            hub.On<RelayRoomEvent>(M.OnEvent, p => Pass(M.OnEvent, p));
            hub.On<string>(M.OnDisconnected, cause =>
            {
                farewell.TrySetResult();
                Pass(M.OnDisconnected, cause);
            });
            hub.Closed += error =>
            {
                farewell.TrySetResult();
                if (Volatile.Read(ref aborted) == 0)
                    owner.DeliverClosed(Id, closing ? RelayDisconnectCauses.ClientDisconnect : RelayDisconnectCauses.TransportClosed);
                return Task.CompletedTask;
            };
        }

        private async Task RunAsync()
        {
            try
            {
                await hub.StartAsync(stop.Token);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                owner.Log.LogError("relay: cannot connect: " + e.Message);
                owner.DeliverClosed(Id, e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden }
                    ? RelayDisconnectCauses.InvalidAuthentication
                    : RelayDisconnectCauses.ExceptionOnConnect);
                Abort();
                return;
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(PingAsync);
            try
            {
                await SendAsync();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                owner.Log.LogError("relay: sending failed: " + e.Message);
                owner.DeliverClosed(Id, RelayDisconnectCauses.TransportClosed);
                Abort();
            }
        }

        private async Task SendAsync()
        {
            // Idle links cost nothing: the sender sleeps until a flush or the send timer of a queued operation wakes it.
            while (true)
            {
                Volatile.Write(ref sendTimerArmed, 0);
                while (queue.TryDequeue(out var operation))
                    await hub.SendCoreAsync(operation.Method, operation.Args, stop.Token);
                if (closing)
                {
                    await hub.SendCoreAsync(RelayHubMethods.Disconnect, [], stop.Token);
                    await Task.WhenAny(farewell.Task, Task.Delay(owner.options.DisconnectTimeout, stop.Token));
                    owner.DeliverClosed(Id, RelayDisconnectCauses.ClientDisconnect);
                    Abort();
                    return;
                }
                await wake.WaitAsync(stop.Token);
            }
        }

        private async Task PingAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var timer = owner.options.RoundTripTimer;
                    long started = timer.GetTimestamp();
                    await hub.InvokeAsync<long>(RelayHubMethods.Ping, started, stop.Token);
                    int ms = (int)Math.Round(timer.GetElapsedTime(started).TotalMilliseconds);
                    owner.SetRoundTrip(ms);
                    queue.Enqueue(new RelayOperation(RelayHubMethods.ReportRoundTrip, ms));
                    await Task.Delay(owner.options.PingInterval, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e)
                {
                    if (stop.IsCancellationRequested) return;
                    owner.Log.LogError("relay: ping failed: " + e.Message);
                    try
                    {
                        await Task.Delay(owner.options.PingInterval, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
            }
        }
    }
}
