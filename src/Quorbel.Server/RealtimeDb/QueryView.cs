/*
 * Turns a live tree node into what a query selects, as an ordered child list or as JSON text.
 * ValueJson goes through Window and WindowJson only when a query constrains an object; otherwise
 * it serialises the node whole.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>What a query selects from a node: its children in query order, or its value as JSON.</summary>
internal static class QueryView
{
    /// <summary>
    /// Entries reference the live nodes rather than copies, so RealtimeTree.Capture clones those
    /// that later commits edit in place.
    /// </summary>
    public static List<ChildEntry> Window(JsonNode? node, RtdbQuery? query)
    {
        var result = new List<ChildEntry>();
        if (node is not JsonObject obj)
            return result;
        if (query is null || query.OrderBy == RtdbOrderBy.Key)
        {
            var end = obj.Count;
            if (query?.EndAtKey is { } endAt)
            {
                // The end key is inclusive. With keys a, c, e, ending at c gives end 2; ending at
                // the absent d also gives 2, its insertion point.
                var i = JsonTree.Find(obj, endAt);
                end = i >= 0 ? i + 1 : ~i;
            }
            var start = query?.LimitToLast is { } limit ? Math.Max(0, end - limit) : 0;
            for (var i = start; i < end; i++)
            {
                var (key, value) = obj.GetAt(i);
                result.Add(new ChildEntry(key, value!));
            }
            return result;
        }

        foreach (var (key, value) in obj)
            result.Add(new ChildEntry(key, value!));
        result.Sort(new ChildValueComparer(RtdbPath.Parse(query.OrderByChild)));
        // The sort puts the last entries at the end, so the surplus goes from the front: 5 entries
        // with limit 2 drop the first 3.
        if (query.LimitToLast is { } last && result.Count > last)
            result.RemoveRange(0, result.Count - last);
        return result;
    }

    /// <summary>The node's JSON through the query: null when absent; an object of the selected children, in query order, when constrained.</summary>
    public static string? ValueJson(JsonNode? node, RtdbQuery? query)
    {
        if (node is null)
            return null;
        if (query is null || query.IsUnconstrained || node is not JsonObject)
            return node.Json();
        var window = Window(node, query);
        // A constrained query that selects nothing reads as absent, not as an empty object.
        if (window.Count == 0)
            return null;
        return WindowJson(window);
    }

    /// <summary>
    /// Writes entries directly because a JsonNode that already has a parent can't be added to
    /// another object.
    /// </summary>
    public static string WindowJson(List<ChildEntry> window)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonTree.WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var entry in window)
            {
                writer.WritePropertyName(entry.Key);
                entry.Value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
