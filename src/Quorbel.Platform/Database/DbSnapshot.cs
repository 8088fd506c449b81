using System.Text.Json.Nodes;

namespace Quorbel.Platform.Database;

/// <summary>
/// A read of one node of the realtime tree database: its key and a private copy of its JSON value.
/// Children come in the order of the query that produced the snapshot (push keys sort in insertion order).
/// </summary>
public sealed class DbSnapshot
{
    private readonly IReadOnlyList<DbSnapshot>? orderedChildren;

    /// <param name="orderedChildren">The children in query order; when null they follow the value's own member order.</param>
    public DbSnapshot(string? key, JsonNode? value, IReadOnlyList<DbSnapshot>? orderedChildren = null)
    {
        Key = key;
        Value = value?.DeepClone();
        this.orderedChildren = orderedChildren;
    }

    /// <summary>The node's last path segment (null for the root).</summary>
    public string? Key { get; }

    /// <summary>The node's value; null when the node does not exist.</summary>
    public JsonNode? Value { get; }

    public bool Exists => Value is not null;

    public IReadOnlyList<DbSnapshot> Children => orderedChildren ?? (Value is JsonObject o
        ? o.Select(kv => new DbSnapshot(kv.Key, kv.Value)).ToArray()
        : Array.Empty<DbSnapshot>());

    public int ChildrenCount => orderedChildren?.Count ?? (Value as JsonObject)?.Count ?? 0;

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The snapshot of a descendant by a slash-separated path; a missing one does not exist.</summary>
    public DbSnapshot Child(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        JsonNode? node = Value;
        string? key = Key;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node is JsonObject o && o.TryGetPropertyValue(part, out var v) ? v : null;
            key = part;
        }
        return new DbSnapshot(key, node);
    }

    /// <summary>The value as JSON text, or null when the node does not exist.</summary>
    public string? GetRawJsonValue() => Value?.ToJsonString();
}
