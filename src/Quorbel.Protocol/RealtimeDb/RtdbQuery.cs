namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// A query on the children of a node: the children are ordered (by key, or by the value of the child
/// named <see cref="OrderByChild"/> and then by key), cut after <see cref="EndAtKey"/> (inclusive, key
/// order only) and the last <see cref="LimitToLast"/> of them kept.
/// </summary>
public sealed record RtdbQuery(
    RtdbOrderBy OrderBy = RtdbOrderBy.Key,
    string? OrderByChild = null,
    int? LimitToLast = null,
    string? EndAtKey = null)
{
    public static RtdbQuery LastByKey(int count) => new(LimitToLast: count);

    public static RtdbQuery LastByChild(string child, int count) => new(RtdbOrderBy.Child, child, count);

    public static RtdbQuery LastEndingAtKey(string endAtKey, int count) => new(LimitToLast: count, EndAtKey: endAtKey);

    /// <summary>True when the query selects every child in key order, i.e. changes nothing.</summary>
    public bool IsUnconstrained => OrderBy == RtdbOrderBy.Key && LimitToLast is null && EndAtKey is null;

    /// <summary>The reason this query is unusable, or null when it is fine.</summary>
    public string? Validate()
    {
        if (LimitToLast is < 1)
            return "limitToLast must be at least 1";
        switch (OrderBy)
        {
            case RtdbOrderBy.Key:
                if (OrderByChild is not null)
                    return "orderByChild is set but the order is by key";
                if (EndAtKey is not null && RtdbPath.ValidateSegment(EndAtKey) is { } keyError)
                    return "endAt key: " + keyError;
                return null;
            case RtdbOrderBy.Child:
                if (OrderByChild is null)
                    return "ordering by child needs the child's name";
                if (!RtdbPath.TryParse(OrderByChild, out var child, out var childError) || child!.Depth == 0)
                    return "orderByChild: " + (childError ?? "empty");
                if (EndAtKey is not null)
                    return "endAt a key needs ordering by key";
                return null;
            default:
                return "unknown order";
        }
    }
}
