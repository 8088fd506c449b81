using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Engine.Time;
using Quorbel.Protocol.Relay;
using M = Quorbel.Protocol.Relay.RelayClientMethods;

namespace Quorbel.Platform.Relay;

/// <summary>
/// The relay client over SignalR (JSON protocol) to the server's <see cref="RelayHubMethods.Path"/> hub.
/// The bearer token is asked of <c>accessTokenProvider</c> for every connection (it travels as "access_token").
/// Operations are queued and sent by one sender per connection, in order, every
/// <see cref="NetworkRelayClientOptions.SendInterval"/> or at once on <see cref="IRelayClient.SendOutgoingCommands"/>.
/// Callbacks run inside actions handed to the dispatcher (the engine's <c>MainThreadInbox.Post</c>).
/// </summary>
public sealed class NetworkRelayClient : RelayClientBase, IAsyncDisposable
{
    private readonly Uri hubAddress;
    private readonly Func<Task<string?>> accessTokenProvider;
    private readonly NetworkRelayClientOptions options;
    private Link? link;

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
        var next = new Link(this, sessionId, request);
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
        private Timer? gapTimer;
        private int sendTimerArmed;
        private volatile bool closing;
        private int aborted;

        public Link(NetworkRelayClient owner, long id, RelayConnectRequest request)
        {
            this.owner = owner;
            Id = id;
            hub = new HubConnectionBuilder()
                .WithUrl(owner.hubAddress, o => o.AccessTokenProvider = owner.accessTokenProvider)
                .WithKeepAliveInterval(owner.options.KeepAliveInterval)
                .WithServerTimeout(owner.options.ServerTimeout)
                .Build();
            sendTimer = new Timer(_ => Wake());
            Listen();
            queue.Enqueue(new RelayOperation(RelayHubMethods.Connect, request));
        }

        public long Id { get; }

        public void Start() => _ = Task.Run(RunAsync);

        /// <summary>Queues an operation and makes sure a regular send follows within the send interval.</summary>
        public void Enqueue(RelayOperation operation)
        {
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

        private void Listen()
        {
            hub.On<RelayConnected>(M.OnConnected, p => owner.Deliver(Id, M.OnConnected, p));
            hub.On(M.OnJoinedLobby, () => owner.Deliver(Id, M.OnJoinedLobby, null));
            hub.On<RelayRoomInfo[]>(M.OnRoomListUpdate, p => owner.Deliver(Id, M.OnRoomListUpdate, p));
            hub.On<RelayRoomState>(M.OnJoinedRoom, p => owner.Deliver(Id, M.OnJoinedRoom, p));
            hub.On(M.OnLeftRoom, () => owner.Deliver(Id, M.OnLeftRoom, null));
            hub.On<RelayOperationFailed>(M.OnOperationFailed, p => owner.Deliver(Id, M.OnOperationFailed, p));
            hub.On<RelayPlayerInfo>(M.OnPlayerEntered, p => owner.Deliver(Id, M.OnPlayerEntered, p));
            hub.On<RelayPlayerInfo>(M.OnPlayerLeft, p => owner.Deliver(Id, M.OnPlayerLeft, p));
            hub.On<int>(M.OnMasterClientSwitched, p => owner.Deliver(Id, M.OnMasterClientSwitched, p));
            hub.On<RelayPlayerPropertiesChange>(M.OnPlayerPropertiesChanged, p => owner.Deliver(Id, M.OnPlayerPropertiesChanged, p));
            hub.On<RelayRoomPropertiesChange>(M.OnRoomPropertiesChanged, p => owner.Deliver(Id, M.OnRoomPropertiesChanged, p));
            hub.On<RelayRoomEvent>(M.OnEvent, p => owner.Deliver(Id, M.OnEvent, p));
            hub.On<string>(M.OnDisconnected, cause =>
            {
                farewell.TrySetResult();
                owner.Deliver(Id, M.OnDisconnected, cause);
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
