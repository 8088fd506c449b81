using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Pure helpers on the JSON tree. Objects in the tree keep their members in ordinal key order, hold
/// no nulls and are never empty; arrays and primitives are leaves.
/// </summary>
internal static class JsonTree
{
    /// <summary>Index of <paramref name="key"/> in a key-ordered object, or the bitwise complement of its insertion point.</summary>
    public static int Find(JsonObject obj, string key)
    {
        var lo = 0;
        var hi = obj.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var c = string.CompareOrdinal(obj.GetAt(mid).Key, key);
            if (c == 0)
                return mid;
            if (c < 0)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return ~lo;
    }

    public static JsonNode? Child(JsonNode? node, string key) =>
        node is JsonObject obj && obj.TryGetPropertyValue(key, out var value) ? value : null;

    public static JsonNode? GetAt(JsonNode? node, RtdbPath path, int from = 0)
    {
        for (var i = from; i < path.Depth && node is not null; i++)
            node = Child(node, path[i]);
        return node;
    }

    /// <summary>Puts a detached value under <paramref name="key"/>, keeping key order.</summary>
    public static void PutSorted(JsonObject obj, string key, JsonNode value)
    {
        var i = Find(obj, key);
        if (i >= 0)
            obj.SetAt(i, value);
        else
            obj.Insert(~i, key, value);
    }

    /// <summary>
    /// A detached copy of an incoming value in tree form: keys validated and ordered, nulls and
    /// empty objects dropped. Null when nothing remains.
    /// </summary>
    public static JsonNode? Normalize(JsonNode? value, int depthLeft)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonObject obj:
                if (depthLeft <= 0)
                    throw new RtdbException(RtdbErrorCode.BadValue, $"value nested deeper than {RtdbPath.MaxDepth} levels");
                var members = new List<KeyValuePair<string, JsonNode>>(obj.Count);
                foreach (var (key, child) in obj)
                {
                    if (RtdbPath.ValidateSegment(key) is { } error)
                        throw new RtdbException(RtdbErrorCode.BadValue, "bad key in value: " + error);
                    if (Normalize(child, depthLeft - 1) is { } normalized)
                        members.Add(new(key, normalized));
                }
                if (members.Count == 0)
                    return null;
                members.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
                var result = new JsonObject();
                foreach (var (key, child) in members)
                    result.Add(key, child);
                return result;
            case JsonValue leaf when leaf.GetValueKind() == JsonValueKind.Null:
                return null;
            default:
                var clone = value.DeepClone();
                Materialize(clone);
                return clone;
        }
    }

    /// <summary>
    /// Parsed arrays and objects fill their members on first use; doing it now keeps later reads free
    /// of writes, so the dispatcher can write a node out while the tree reads it.
    /// </summary>
    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray array:
                foreach (var item in array)
                    Materialize(item);
                break;
            case JsonObject obj:
                foreach (var (_, child) in obj)
                    Materialize(child);
                break;
        }
    }

    /// <summary>
    /// Sets <paramref name="value"/> at <paramref name="relative"/> inside a detached subtree (changing it
    /// in place where it can) and returns the subtree's new root; empty objects are pruned.
    /// </summary>
    public static JsonNode? With(JsonNode? node, RtdbPath relative, JsonNode? value, int from = 0)
    {
        if (from == relative.Depth)
            return value;
        if (node is not JsonObject obj)
        {
            // Removing below a leaf or an absent node changes nothing.
            if (value is null)
                return node;
            obj = new JsonObject();
        }
        var key = relative[from];
        var existing = Child(obj, key);
        if (existing is not null)
            obj.Remove(key);
        var next = With(existing, relative, value, from + 1);
        if (next is not null)
            PutSorted(obj, key, next);
        return obj.Count == 0 ? null : obj;
    }

    // Korean nicknames and texts go out as they are, not as \u escapes; the text is JSON for clients, never HTML.
    private static readonly JsonSerializerOptions OutputOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string? ToJson(JsonNode? node) => node?.ToJsonString(OutputOptions);

    public static string Json(this JsonNode node) => node.ToJsonString(OutputOptions);
}
