namespace Quorbel.Platform.Database;

/// <summary>
/// A read of a database location, possibly ordered and limited. Queries are immutable: each
/// refinement returns a new query. Listener callbacks run on the main thread; dispose the returned
/// handle to stop listening.
/// </summary>
public interface IDbQuery
{
    IDbReference Reference { get; }

    /// <summary>Children ordered by the value of a child key.</summary>
    IDbQuery OrderByChild(string childPath);

    /// <summary>Children ordered by their keys (push keys: insertion order).</summary>
    IDbQuery OrderByKey();

    /// <summary>Only the last <paramref name="count"/> children in the query's order.</summary>
    IDbQuery LimitToLast(int count);

    /// <summary>Only children up to and including the given key (or ordered value) in the query's order.</summary>
    IDbQuery EndAt(string value);

    /// <summary>Reads the location once.</summary>
    PlatformOperation<DbSnapshot> GetValue();

    /// <summary>Raised for every child present when listening starts and for every child added later.</summary>
    IDisposable ListenChildAdded(Action<DbSnapshot> onAdded, Action<string>? onError = null);

    IDisposable ListenChildRemoved(Action<DbSnapshot> onRemoved, Action<string>? onError = null);

    /// <summary>Raised once with the current value and again whenever anything under the location changes.</summary>
    IDisposable ListenValueChanged(Action<DbSnapshot> onChanged, Action<string>? onError = null);
}
