using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Platform.Database;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>
/// The realtime database over the server's hub. Calls go out one after the other in the order they were
/// made (waiting while the connection is down); results and listener callbacks are handed to the main
/// thread through the dispatcher. The connection is kept up for as long as the client runs: after a
/// reconnection every live listener is subscribed again without reporting twice what it already reported.
/// </summary>
public sealed class RealtimeDbClient : IRealtimeDatabase, IAsyncDisposable
{
    private static readonly TimeSpan FlushOnClose = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    private readonly RealtimeDbClientOptions options;
    private readonly HubConnection hub;
    private readonly Channel<Func<HubConnection, int, Task>> calls = Channel.CreateUnbounded<Func<HubConnection, int, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<string, DbListener> listeners = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private readonly object stateGate = new();
    private TaskCompletionSource<int> connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int generation;
    private int nextListener;
    private Task? connector;
    private Task? sender;

    public RealtimeDbClient(RealtimeDbClientOptions options)
    {
        this.options = options;
        var address = new Uri(options.ServerAddress, RtdbHubMethods.Route.TrimStart('/'));
        hub = new HubConnectionBuilder()
            .WithUrl(address, o => o.AccessTokenProvider = options.AccessTokenProvider)
            .WithKeepAliveInterval(options.KeepAliveInterval)
            .WithServerTimeout(options.ServerTimeout)
            .WithAutomaticReconnect(new EndlessRetryPolicy(options.ReconnectDelays))
            .Build();
        hub.On<RtdbEvent>(RtdbHubMethods.OnEvent, OnEvent);
        hub.On<RtdbEventBatch[]>(RtdbHubMethods.OnEventBatches, batches =>
        {
            foreach (var batch in batches)
            {
                if (!listeners.TryGetValue(batch.SubscriptionId, out var listener))
                    continue;
                foreach (var e in batch.Events)
                    listener.OnEvent(e with { SubscriptionId = batch.SubscriptionId });
            }
        });
        hub.On<RtdbPushMessage>(RtdbHubMethods.OnPushMessage, m => PushMessageArrived?.Invoke(m));
        hub.Reconnecting += _ => { MarkDisconnected(); return Task.CompletedTask; };
        hub.Reconnected += _ => { MarkConnected(); return Task.CompletedTask; };
        hub.Closed += _ =>
        {
            MarkDisconnected();
            if (!stopping.IsCancellationRequested)
                connector = Task.Run(ConnectLoopAsync);
            return Task.CompletedTask;
        };
        Root = new DbReference(this, RtdbPath.Root);
    }

    public IDbReference Root { get; }

    /// <summary>True while the hub connection is up.</summary>
    public bool IsConnected => hub.State == HubConnectionState.Connected;

    /// <summary>Raised on the connection's thread after every (re)connection, once listeners are queued for subscription.</summary>
    internal event Action<int>? ConnectedOnGeneration;

    /// <summary>Raised on the connection's thread with each push message.</summary>
    internal event Action<RtdbPushMessage>? PushMessageArrived;

    public IDbReference Reference(string path)
    {
        if (!RtdbPath.TryParse(path, out var parsed, out var error))
            throw new ArgumentException($"bad database path \"{path}\": {error}", nameof(path));
        return new DbReference(this, parsed!);
    }

    /// <summary>Starts connecting (and keeps reconnecting) in the background.</summary>
    public void Start()
    {
        lock (stateGate)
        {
            if (sender is not null)
                return;
            sender = Task.Run(SendLoopAsync);
            connector = Task.Run(ConnectLoopAsync);
        }
    }

    /// <summary>Completes when the connection is up (after <see cref="Start"/>).</summary>
    public Task WhenConnectedAsync() => CurrentConnected().Task;

    /// <summary>Drops the connection and connects again, e.g. with another user's token; listeners are restored.</summary>
    public async Task ReconnectAsync()
    {
        await hub.StopAsync(); // Closed starts a new connect loop
    }

    /// <summary>Calls made before this still go out if the connection is up within <see cref="FlushOnClose"/> (quit writes, acknowledgements).</summary>
    public async ValueTask DisposeAsync()
    {
        calls.Writer.TryComplete();
        if (sender is not null)
            await Task.WhenAny(sender, Task.Delay(FlushOnClose));
        stopping.Cancel();
        try
        {
            await hub.DisposeAsync();
        }
        catch (Exception)
        {
            // Closing a connection that never came up.
        }
        if (sender is not null)
            await sender.ContinueWith(_ => { }, TaskScheduler.Default);
    }

    // ---- operations (called by references on the main thread) ----

    internal void Post(Action action) => options.Dispatch(action);

    internal PlatformOperation Set(RtdbPath path, string? json, string verb)
    {
        var op = new PlatformOperation($"{verb} {path}");
        var request = new RtdbSetRequest(path.ToString(), json, NewWriteId());
        Call(op, h => h.InvokeAsync<RtdbResult>(RtdbHubMethods.Set, request, stopping.Token),
            _ => op.Succeed());
        return op;
    }

    internal PlatformOperation Update(RtdbPath path, IReadOnlyDictionary<string, string?> children)
    {
        var op = new PlatformOperation($"update {path}");
        var request = new RtdbUpdateRequest(path.ToString(), children, NewWriteId());
        Call(op, h => h.InvokeAsync<RtdbResult>(RtdbHubMethods.Update, request, stopping.Token),
            _ => op.Succeed());
        return op;
    }

    internal PlatformOperation Append(DbReference reference, RtdbPath parent, string json)
    {
        var op = new PlatformOperation($"push {parent}");
        var request = new RtdbPushRequest(parent.ToString(), json, NewWriteId());
        Call(op, h => h.InvokeAsync<RtdbResult>(RtdbHubMethods.Push, request, stopping.Token),
            r =>
            {
                reference.Resolve(r.Key!);
                op.Succeed();
            });
        return op;
    }

    internal PlatformOperation<DbSnapshot> Get(RtdbPath path, string? key, RtdbQuery? query)
    {
        var op = new PlatformOperation<DbSnapshot>($"read {path}");
        if (query?.Validate() is { } error)
        {
            op.Fail("bad query: " + error);
            return op;
        }
        Call(op, h => h.InvokeAsync<RtdbResult>(RtdbHubMethods.Get, new RtdbGetRequest(path.ToString(), query), stopping.Token),
            r => op.Succeed(new DbSnapshot(key, r.Json is null ? null : JsonNode.Parse(r.Json))));
        return op;
    }

    internal IDisposable Listen(RtdbPath path, RtdbQuery? query, RtdbEventKind reports, Action<DbSnapshot> callback, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = "l" + Interlocked.Increment(ref nextListener);
        var listener = new DbListener(this, id, path, query, reports, callback, onError);
        if (query?.Validate() is { } error)
        {
            listener.Fail("bad query: " + error);
            return listener;
        }
        listeners[id] = listener;
        calls.Writer.TryWrite((h, gen) => SubscribeAsync(h, gen, listener));
        return listener;
    }

    internal void Unlisten(DbListener listener)
    {
        listeners.TryRemove(listener.Id, out _);
        calls.Writer.TryWrite(async (h, gen) =>
        {
            if (listener.Generation != gen)
                return; // never subscribed on this connection
            listener.Generation = 0;
            try
            {
                await h.InvokeAsync<RtdbResult>(RtdbHubMethods.Unsubscribe, new RtdbUnsubscribeRequest(listener.Id), stopping.Token);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // The connection went away, and the server's listener with it.
            }
        });
    }

    internal void Forget(DbListener listener) => listeners.TryRemove(listener.Id, out _);

    /// <summary>Queues a raw hub call for the push-messaging client; runs with the connection when it is up.</summary>
    internal void Enqueue(Func<HubConnection, int, Task> call) => calls.Writer.TryWrite(call);

    // ---- connection ----

    /// <summary>
    /// Queues a call. A call whose connection is lost before its answer arrives is sent again, in its place
    /// in the order, once the connection is back; writes carry a write id, so the server applies each once
    /// and a write that was stored is never reported failed. Only an answer from the server ends it.
    /// </summary>
    private void Call(PlatformOperation target, Func<HubConnection, Task<RtdbResult>> invoke, Action<RtdbResult> onOk)
    {
        var queued = calls.Writer.TryWrite(async (h, _) =>
        {
            RtdbResult result;
            while (true)
            {
                try
                {
                    result = await invoke(h);
                    break;
                }
                catch (Exception ex) when (ex is not HubException && !stopping.IsCancellationRequested)
                {
                    options.Log?.Log($"realtime database: {target.Name} lost with the connection ({ex.Message}); sending it again");
                    if (!await AwaitReconnectionAsync())
                    {
                        Complete(target, "the database client is closed");
                        return;
                    }
                }
                catch (Exception ex)
                {
                    Complete(target, ex.Message);
                    return;
                }
            }
            if (result.Ok)
                Post(() => onOk(result));
            else
                Complete(target, $"{result.Error}: {result.Message}");
        });
        if (!queued)
            target.Fail("the database client is closed");
    }

    /// <summary>Waits until the connection is up again after a lost call; false when the client is closing.</summary>
    private async Task<bool> AwaitReconnectionAsync()
    {
        try
        {
            // The loss may not be reported yet: give the connection a moment to notice before waiting on it.
            await Task.Delay(RetryPause, stopping.Token);
            while (hub.State != HubConnectionState.Connected)
            {
                stopping.Token.ThrowIfCancellationRequested();
                await Task.WhenAny(CurrentConnected().Task, Task.Delay(RetryPause, stopping.Token));
            }
            return !stopping.IsCancellationRequested;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static string NewWriteId() => Guid.NewGuid().ToString("N");

    private void Complete(PlatformOperation target, string error)
    {
        options.Log?.LogError($"realtime database: {target.Name} failed: {error}");
        Post(() => target.Fail(error));
    }

    private async Task SubscribeAsync(HubConnection h, int gen, DbListener listener)
    {
        if (listener.Disposed || listener.Generation == gen || !listeners.ContainsKey(listener.Id))
            return;
        listener.BeginSubscribe();
        RtdbResult result;
        try
        {
            result = await h.InvokeAsync<RtdbResult>(RtdbHubMethods.Subscribe,
                new RtdbSubscribeRequest(listener.Id, listener.Path.ToString(), listener.ServerKinds, listener.Query), stopping.Token);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Lost with the connection; the next connection subscribes it again.
            listener.EndSubscribe(ok: false);
            return;
        }
        if (result.Ok)
        {
            // The report of existing children ends with the Synced event, which may come after this result.
            listener.Generation = gen;
        }
        else
        {
            listener.EndSubscribe(ok: false);
            options.Log?.LogError($"realtime database: listening to {listener.Path} failed: {result.Message}");
            listener.Fail($"{result.Error}: {result.Message}");
        }
    }

    private void OnEvent(RtdbEvent e)
    {
        if (listeners.TryGetValue(e.SubscriptionId, out var listener))
            listener.OnEvent(e);
    }

    private async Task ConnectLoopAsync()
    {
        var attempt = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await hub.StartAsync(stopping.Token);
                MarkConnected();
                return;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (InvalidOperationException) when (hub.State != HubConnectionState.Disconnected)
            {
                return; // another loop or the automatic reconnection got there first
            }
            catch (Exception ex)
            {
                if (attempt == 0)
                    options.Log?.Log($"realtime database: can't connect yet: {ex.Message}");
            }
            var delays = options.ReconnectDelays;
            var wait = delays.Count == 0 ? TimeSpan.FromSeconds(2) : delays[Math.Min(attempt, delays.Count - 1)];
            attempt++;
            try
            {
                await Task.Delay(wait == TimeSpan.Zero ? TimeSpan.FromMilliseconds(100) : wait, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private TaskCompletionSource<int> CurrentConnected()
    {
        lock (stateGate)
            return connected;
    }

    private void MarkConnected()
    {
        int gen;
        lock (stateGate)
        {
            gen = ++generation;
            if (connected.Task.IsCompleted)
                connected = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            connected.TrySetResult(gen);
        }
        // Restore every live listener, in the order they were made, before later calls.
        foreach (var listener in listeners.Values.OrderBy(l => int.Parse(l.Id.AsSpan(1))))
            calls.Writer.TryWrite((h, g) => SubscribeAsync(h, g, listener));
        ConnectedOnGeneration?.Invoke(gen);
    }

    private void MarkDisconnected()
    {
        lock (stateGate)
        {
            if (connected.Task.IsCompleted)
                connected = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var call in calls.Reader.ReadAllAsync(stopping.Token))
            {
                var gen = await CurrentConnected().Task.WaitAsync(stopping.Token);
                try
                {
                    await call(hub, gen);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    options.Log?.LogError("realtime database: a call failed: " + ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
