using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Server.Relay;

/// <summary>
/// An immutable, insertion-ordered property set. Values are <see cref="JsonElement"/>s, which are safe to read
/// from many threads; every change builds a new bag, so snapshots can be taken without copying under a lock.
/// </summary>
internal sealed class PropertyBag
{
    public static readonly PropertyBag Empty = new([], 2);

    private readonly KeyValuePair<string, JsonElement>[] items;

    private PropertyBag(KeyValuePair<string, JsonElement>[] items, int encodedBytes)
    {
        this.items = items;
        EncodedBytes = encodedBytes;
    }

    /// <summary>UTF-8 size of the bag written as one JSON object.</summary>
    public int EncodedBytes { get; }

    public int Count => items.Length;

    public bool TryGet(string key, out JsonElement value)
    {
        foreach (var kv in items)
            if (kv.Key == key)
            {
                value = kv.Value;
                return true;
            }
        value = default;
        return false;
    }

    /// <summary>UTF-8 size of the named keys' part of the bag written as one JSON object (a lobby row's properties).</summary>
    public int EncodedBytesOf(IReadOnlyCollection<string> keys)
    {
        int bytes = 2;
        foreach (var (key, value) in items)
            if (keys.Contains(key))
                bytes += Encoding.UTF8.GetByteCount(key) + 4 + Encoding.UTF8.GetByteCount(value.GetRawText());
        return bytes;
    }

    /// <summary>Writes the changes: a null value removes its key, others are set (new keys go last).</summary>
    public PropertyBag Merge(IReadOnlyList<KeyValuePair<string, JsonElement?>> changes)
    {
        var list = new List<KeyValuePair<string, JsonElement>>(items);
        foreach (var (key, value) in changes)
        {
            int at = list.FindIndex(kv => kv.Key == key);
            if (value is null)
            {
                if (at >= 0) list.RemoveAt(at);
            }
            else if (at >= 0) list[at] = new(key, value.Value);
            else list.Add(new(key, value.Value));
        }
        var array = list.ToArray();
        return new PropertyBag(array, Measure(array));
    }

    /// <summary>A fresh JSON object of all keys, or of those in <paramref name="only"/>.</summary>
    public JsonObject ToJsonObject(IReadOnlyCollection<string>? only = null)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in items)
            if (only is null || only.Contains(key))
                obj[key] = ToNode(value);
        return obj;
    }

    public static JsonNode? ToNode(JsonElement? value) =>
        value is null || value.Value.ValueKind == JsonValueKind.Null ? null : JsonNode.Parse(value.Value.GetRawText());

    /// <summary>Turns a client's JSON object into detached changes (null values kept as removals).</summary>
    public static List<KeyValuePair<string, JsonElement?>> ChangesOf(JsonObject? obj)
    {
        var changes = new List<KeyValuePair<string, JsonElement?>>();
        if (obj is null) return changes;
        foreach (var (key, node) in obj)
        {
            JsonElement? value = node is null ? null : JsonSerializer.SerializeToElement(node);
            if (value is { ValueKind: JsonValueKind.Null }) value = null;
            changes.Add(new(key, value));
        }
        return changes;
    }

    public static JsonObject ToJsonObject(IReadOnlyList<KeyValuePair<string, JsonElement?>> changes)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in changes)
            obj[key] = ToNode(value);
        return obj;
    }

    private static int Measure(KeyValuePair<string, JsonElement>[] array)
    {
        int bytes = 2;
        foreach (var (key, value) in array)
            bytes += Encoding.UTF8.GetByteCount(key) + 4 + Encoding.UTF8.GetByteCount(value.GetRawText());
        return bytes;
    }
}
