using System.Text.Json.Nodes;
using Quorbel.Platform.Database;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>
/// One listener of the client and what it has reported so far. The server reports every existing child
/// (and the current value) again when a listener is subscribed anew after a reconnection; the listener
/// compares that with what it already delivered, so its owner sees each child once, vanished children
/// as removed, and a value only when it changed. Touched on the connection's receive thread under
/// <see cref="Gate"/>; callbacks go to the main thread.
/// </summary>
internal sealed class DbListener : IDisposable
{
    private const string Unset = "\u0000unset";

    private readonly RealtimeDbClient client;
    private readonly Action<DbSnapshot> callback;
    private readonly Action<string>? onError;
    private readonly Dictionary<string, string> known = new(StringComparer.Ordinal);
    private readonly HashSet<string> seenWhileSubscribing = new(StringComparer.Ordinal);
    private string? lastValue = Unset;
    private bool subscribing;

    public DbListener(RealtimeDbClient client, string id, RtdbPath path, RtdbQuery? query, RtdbEventKind reports, Action<DbSnapshot> callback, Action<string>? onError)
    {
        this.client = client;
        this.callback = callback;
        this.onError = onError;
        Id = id;
        Path = path;
        Query = query;
        Reports = reports;
    }

    public string Id { get; }

    public RtdbPath Path { get; }

    public RtdbQuery? Query { get; }

    /// <summary>The one kind of event this listener reports to its owner.</summary>
    public RtdbEventKind Reports { get; }

    public object Gate { get; } = new();

    /// <summary>The connection generation this listener is subscribed on; 0 when on none.</summary>
    public int Generation { get; set; }

    /// <summary>Set on the main thread; nothing is reported after it.</summary>
    public bool Disposed { get; private set; }

    /// <summary>
    /// What the server is asked for: what this listener reports, plus what keeps its record of known
    /// children right (additions always; removals by key alone unless it reports removals; changes only
    /// when it reports changes or removals, whose last value it hands on after a reconnection).
    /// </summary>
    public RtdbListenKinds ServerKinds => Reports switch
    {
        RtdbEventKind.Value => RtdbListenKinds.Value,
        RtdbEventKind.ChildAdded => RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemovedKey,
        RtdbEventKind.ChildChanged => RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildChanged | RtdbListenKinds.ChildRemovedKey,
        _ => RtdbListenKinds.AllChildEvents,
    };

    public void BeginSubscribe()
    {
        lock (Gate)
        {
            subscribing = true;
            seenWhileSubscribing.Clear();
        }
    }

    /// <summary>The report of what exists is complete (or the subscription failed): children known from before that did not come back are gone.</summary>
    public void EndSubscribe(bool ok)
    {
        List<(string Key, string Json)> vanished = [];
        lock (Gate)
        {
            if (subscribing && ok && Reports != RtdbEventKind.Value)
            {
                foreach (var (key, json) in known)
                {
                    if (!seenWhileSubscribing.Contains(key))
                        vanished.Add((key, json));
                }
                foreach (var (key, _) in vanished)
                    known.Remove(key);
            }
            subscribing = false;
            seenWhileSubscribing.Clear();
        }
        if (Reports == RtdbEventKind.ChildRemoved)
        {
            foreach (var (key, json) in vanished)
                Deliver(key, json);
        }
    }

    public void OnEvent(RtdbEvent e)
    {
        lock (Gate)
        {
            switch (e.Kind)
            {
                case RtdbEventKind.Synced:
                    break;
                case RtdbEventKind.Value:
                    if (Reports != RtdbEventKind.Value || string.Equals(lastValue, e.Json, StringComparison.Ordinal))
                        return;
                    lastValue = e.Json;
                    Deliver(e.Key, e.Json);
                    return;
                case RtdbEventKind.ChildAdded:
                case RtdbEventKind.ChildChanged:
                    if (e.Key is null || e.Json is null)
                        return;
                    if (subscribing)
                        seenWhileSubscribing.Add(e.Key);
                    var had = known.TryGetValue(e.Key, out var before);
                    known[e.Key] = e.Json;
                    if (!had)
                    {
                        if (Reports == RtdbEventKind.ChildAdded)
                            Deliver(e.Key, e.Json);
                    }
                    else if (!string.Equals(before, e.Json, StringComparison.Ordinal) && Reports == RtdbEventKind.ChildChanged)
                    {
                        Deliver(e.Key, e.Json);
                    }
                    return;
                case RtdbEventKind.ChildRemoved:
                    if (e.Key is null || !known.Remove(e.Key, out var last))
                        return;
                    if (Reports == RtdbEventKind.ChildRemoved)
                        Deliver(e.Key, e.Json ?? last);
                    return;
                default:
                    return;
            }
        }
        EndSubscribe(ok: true);
    }

    /// <summary>The server refused the listener: it is stopped and its owner told why.</summary>
    public void Fail(string message)
    {
        client.Post(() =>
        {
            if (Disposed)
                return;
            Disposed = true;
            client.Forget(this);
            onError?.Invoke(message);
        });
    }

    /// <summary>Stops the listener; call on the main thread.</summary>
    public void Dispose()
    {
        if (Disposed)
            return;
        Disposed = true;
        client.Unlisten(this);
    }

    private void Deliver(string? key, string? json)
    {
        var snapshot = new DbSnapshot(key, json is null ? null : JsonNode.Parse(json));
        client.Post(() =>
        {
            if (!Disposed)
                callback(snapshot);
        });
    }
}
