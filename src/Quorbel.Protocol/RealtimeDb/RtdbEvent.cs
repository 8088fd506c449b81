namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// One listener notification. <see cref="Path"/> is the listener's path. For child events
/// <see cref="Key"/> is the child's key and <see cref="Json"/> its value (for a removal, the value it had);
/// <see cref="PreviousKey"/> is the key of the child before it in query order (null when first; not set
/// for removals). For a value event <see cref="Key"/> is the last segment of the path and <see cref="Json"/>
/// the node's value through the query (null when absent; with a query, an object of the selected
/// children in query order).
/// </summary>
public sealed record RtdbEvent(
    string SubscriptionId,
    RtdbEventKind Kind,
    string Path,
    string? Key,
    string? Json,
    string? PreviousKey = null);
