/*
 * Runs one user's reads, writes and subscriptions against the shared tree. A call parses its path
 * and JSON, then hands the tree an authorizer built for UserId, so the access check is made there
 * and not here. Writes pass through Once, which keys them by user and write id; reads and
 * subscription calls pass through Run. Both routes turn an RtdbException into a failed result,
 * while other exceptions reach the caller. The listeners and the disposed flag share one lock, and
 * once Dispose has run, Subscribe refuses.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One client connection: every call is checked against the access rules for its user and answered
/// with an <see cref="RtdbResult"/>; refused calls change nothing. Listeners live until unsubscribed or
/// the connection is disposed.
/// </summary>
public sealed class RtdbConnection : IDisposable
{
    private readonly RealtimeDatabase database;
    private readonly ITreeEventSink sink;
    private Dictionary<string, TreeListener>? listeners; // made at the first subscription: many connections never listen; guarded by gate
    /// <summary>
    /// Covers listeners and disposed together, so no listener can be added after Dispose has taken
    /// the list.
    /// </summary>
    private readonly object gate = new();
    private bool disposed;

    internal RtdbConnection(RealtimeDatabase database, string userId, ITreeEventSink sink)
    {
        this.database = database;
        this.sink = sink;
        UserId = userId;
    }

    public string UserId { get; }

    /// <summary>
    /// The synchronous forms block the calling thread until the write finishes; GetResult rethrows
    /// the exception itself, not an AggregateException.
    /// </summary>
    public RtdbResult Set(RtdbSetRequest request) => SetAsync(request).GetAwaiter().GetResult();

    public RtdbResult Update(RtdbUpdateRequest request) => UpdateAsync(request).GetAwaiter().GetResult();

    public RtdbResult Remove(RtdbRemoveRequest request) => RemoveAsync(request).GetAwaiter().GetResult();

    public RtdbResult Push(RtdbPushRequest request) => PushAsync(request).GetAwaiter().GetResult();

    /// <summary>The writes answer once stored, holding no thread while they wait.</summary>
    public Task<RtdbResult> SetAsync(RtdbSetRequest request) => Once(request.WriteId, async () =>
    {
        // Parsed inside the delegate, so an RtdbException raised here becomes a result in
        // RunAsync.
        var path = RtdbPath.Parse(request.Path);
        await database.Tree.SetAsync(path, ParseValue(request.Json), database.Rules.WriteAuthorizer(UserId)).ConfigureAwait(false);
        return RtdbResult.Done();
    });

    public Task<RtdbResult> UpdateAsync(RtdbUpdateRequest request) => Once(request.WriteId, async () =>
    {
        var path = RtdbPath.Parse(request.Path);
        if (request.Children is null)
            throw new RtdbException(RtdbErrorCode.BadRequest, "an update needs its children");
        // The limit applies to the sum, with a null child counting 0: under a limit of 100, two
        // children of 60 characters are refused although each would fit alone.
        if (request.Children.Values.Sum(v => v?.Length ?? 0) > database.Options.MaxWriteChars)
            throw new RtdbException(RtdbErrorCode.BadValue, "the update is too large");
        // Ordinal keys keep children whose names differ only in case apart.
        var children = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, json) in request.Children)
            children[key] = ParseValue(json, checkSize: false);
        await database.Tree.UpdateAsync(path, children, database.Rules.WriteAuthorizer(UserId)).ConfigureAwait(false);
        return RtdbResult.Done();
    });

    public Task<RtdbResult> RemoveAsync(RtdbRemoveRequest request) => Once(request.WriteId, async () =>
    {
        await database.Tree.RemoveAsync(RtdbPath.Parse(request.Path), database.Rules.WriteAuthorizer(UserId)).ConfigureAwait(false);
        return RtdbResult.Done();
    });

    public Task<RtdbResult> PushAsync(RtdbPushRequest request) => Once(request.WriteId, async () =>
    {
        var path = RtdbPath.Parse(request.Path);
        // Both absent JSON and the JSON literal null parse to a null node, so both are refused
        // here, whereas Set passes that null on to the tree.
        var value = ParseValue(request.Json) ?? throw new RtdbException(RtdbErrorCode.BadValue, "push needs a value");
        return RtdbResult.Pushed(await database.Tree.PushAsync(path, value, database.Rules.WriteAuthorizer(UserId)).ConfigureAwait(false));
    });

    public RtdbResult Get(RtdbGetRequest request) => Run(() =>
    {
        var path = RtdbPath.Parse(request.Path);
        return RtdbResult.Value(database.Tree.GetJson(path, request.Query, database.Rules.ReadAuthorizer(UserId)));
    });

    public RtdbResult Subscribe(RtdbSubscribeRequest request) => Run(() =>
    {
        if (string.IsNullOrEmpty(request.SubscriptionId))
            throw new RtdbException(RtdbErrorCode.BadRequest, "a subscription needs an id");
        var path = RtdbPath.Parse(request.Path);
        lock (gate)
        {
            if (disposed)
                throw new RtdbException(RtdbErrorCode.BadRequest, "the connection is closed");
            listeners ??= new Dictionary<string, TreeListener>(StringComparer.Ordinal);
            if (listeners.ContainsKey(request.SubscriptionId))
                throw new RtdbException(RtdbErrorCode.BadRequest, $"subscription \"{request.SubscriptionId}\" already exists");
            // Registered while the gate is held, so Dispose either finds this listener or has
            // already made the call fail. If ListenBatches throws, nothing is stored and the id
            // stays free.
            listeners[request.SubscriptionId] = database.Tree.ListenBatches(
                path, request.Query, request.Kinds, request.SubscriptionId, sink, database.Rules.ReadAuthorizer(UserId));
        }
        return RtdbResult.Done();
    });

    public RtdbResult Unsubscribe(RtdbUnsubscribeRequest request) => Run(() =>
    {
        TreeListener? listener;
        lock (gate)
        {
            // The null test comes first because a dictionary throws on a null key. Of two racing
            // calls for one id, only one gets the listener.
            if (request.SubscriptionId is null || listeners is null || !listeners.Remove(request.SubscriptionId, out listener))
                throw new RtdbException(RtdbErrorCode.BadRequest, $"no subscription \"{request.SubscriptionId}\"");
        }
        // Disposed outside the gate, so the lock is not held while the listener shuts down.
        listener.Dispose();
        return RtdbResult.Done();
    });

    /// <summary>Stops every listener of this connection.</summary>
    public void Dispose()
    {
        List<TreeListener> all;
        lock (gate)
        {
            disposed = true;
            // Copied under the lock and disposed after it; a second Dispose finds null and stops
            // nothing.
            all = listeners is null ? [] : [.. listeners.Values];
            listeners = null;
        }
        foreach (var listener in all)
            listener.Dispose();
    }

    private JsonNode? ParseValue(string? json, bool checkSize = true)
    {
        if (json is null)
            return null;
        // Counts UTF-16 characters, not bytes; a value exactly at the limit passes.
        if (checkSize && json.Length > database.Options.MaxWriteChars)
            throw new RtdbException(RtdbErrorCode.BadValue, $"the value is longer than {database.Options.MaxWriteChars} characters");
        try
        {
            // Allows one level more than a path: were MaxDepth 3, four nested objects would parse
            // and five would throw.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = RtdbPath.MaxDepth + 1 });
        }
        catch (JsonException ex)
        {
            throw new RtdbException(RtdbErrorCode.BadValue, "the value is not valid JSON: " + ex.Message);
        }
    }

    /// <summary>A write: applied once per write id, however often it is sent.</summary>
    private Task<RtdbResult> Once(string? writeId, Func<Task<RtdbResult>> action) =>
        database.Writes.OnceAsync(UserId, writeId, () => RunAsync(action));

    /// <summary>
    /// Runs inside OnceAsync, which therefore sees a refusal as an ordinary result, not a failed
    /// task.
    /// </summary>
    private static async Task<RtdbResult> RunAsync(Func<Task<RtdbResult>> action)
    {
        try
        {
            // The await must stay inside the try; returning the task directly would let its
            // exceptions bypass the catch.
            return await action().ConfigureAwait(false);
        }
        catch (RtdbException ex)
        {
            return ex.ToResult();
        }
    }

    private static RtdbResult Run(Func<RtdbResult> action)
    {
        try
        {
            return action();
        }
        catch (RtdbException ex)
        {
            return ex.ToResult();
        }
    }
}
