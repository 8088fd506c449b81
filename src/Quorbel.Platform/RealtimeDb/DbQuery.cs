using Quorbel.Platform.Database;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>A location read through a query of the server (order, last N, end at a key). Immutable.</summary>
public class DbQuery : IDbQuery
{
    private protected DbQuery(RealtimeDbClient client, DbReference? reference, RtdbQuery? query)
    {
        Client = client;
        ReferenceCore = reference;
        Query = query;
    }

    public IDbReference Reference => ReferenceCore ?? (DbReference)this;

    /// <summary>The server query, or null for the plain location.</summary>
    public RtdbQuery? Query { get; }

    internal RealtimeDbClient Client { get; }

    private DbReference? ReferenceCore { get; }

    private DbReference Location => ReferenceCore ?? (DbReference)this;

    public IDbQuery OrderByChild(string childPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(childPath);
        return With((Query ?? new RtdbQuery()) with { OrderBy = RtdbOrderBy.Child, OrderByChild = childPath });
    }

    public IDbQuery OrderByKey() => With((Query ?? new RtdbQuery()) with { OrderBy = RtdbOrderBy.Key, OrderByChild = null });

    public IDbQuery LimitToLast(int count) => With((Query ?? new RtdbQuery()) with { LimitToLast = count });

    /// <summary>Up to and including the key <paramref name="value"/>; the server ends at keys only, so this needs key order.</summary>
    public IDbQuery EndAt(string value) => With((Query ?? new RtdbQuery()) with { EndAtKey = value });

    public PlatformOperation<DbSnapshot> GetValue() => Client.Get(Location.ResolvedPath("read"), Location.Key, Query);

    public IDisposable ListenChildAdded(Action<DbSnapshot> onAdded, Action<string>? onError = null) =>
        Client.Listen(Location.ResolvedPath("listen to"), Query, RtdbEventKind.ChildAdded, onAdded, onError);

    public IDisposable ListenChildRemoved(Action<DbSnapshot> onRemoved, Action<string>? onError = null) =>
        Client.Listen(Location.ResolvedPath("listen to"), Query, RtdbEventKind.ChildRemoved, onRemoved, onError);

    /// <summary>Raised when a child in the query's window takes a new value (not when it is added or removed).</summary>
    public IDisposable ListenChildChanged(Action<DbSnapshot> onChanged, Action<string>? onError = null) =>
        Client.Listen(Location.ResolvedPath("listen to"), Query, RtdbEventKind.ChildChanged, onChanged, onError);

    public IDisposable ListenValueChanged(Action<DbSnapshot> onChanged, Action<string>? onError = null) =>
        Client.Listen(Location.ResolvedPath("listen to"), Query, RtdbEventKind.Value, onChanged, onError);

    private DbQuery With(RtdbQuery query) => new(Client, Location, query);
}
