using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// What a listener group saw at one moment, taken under the tree's lock and read off it: the window's
/// entries (nodes the tree no longer edits in place) and the value, as JSON or as an unchanging node
/// written out on first use by the dispatcher.
/// </summary>
internal sealed class ListenerState
{
    private readonly JsonNode? valueNode;
    private bool valueWritten;
    private string? valueJson;

    private ListenerState(List<ChildEntry>? window, JsonNode? valueNode, string? valueJson, bool valueWritten)
    {
        Window = window;
        this.valueNode = valueNode;
        this.valueJson = valueJson;
        this.valueWritten = valueWritten;
    }

    public List<ChildEntry>? Window { get; }

    public static ListenerState WithValueJson(List<ChildEntry>? window, string? json) => new(window, null, json, true);

    public static ListenerState WithValueNode(List<ChildEntry>? window, JsonNode? node) => new(window, node, null, false);

    public string? ValueJson(RtdbQuery? query)
    {
        if (!valueWritten)
        {
            valueJson = QueryView.ValueJson(valueNode, query);
            valueWritten = true;
        }
        return valueJson;
    }

    public bool SameValue(ListenerState other, RtdbQuery? query) =>
        (!valueWritten && !other.valueWritten && ReferenceEquals(valueNode, other.valueNode))
        || string.Equals(ValueJson(query), other.ValueJson(query), StringComparison.Ordinal);
}
