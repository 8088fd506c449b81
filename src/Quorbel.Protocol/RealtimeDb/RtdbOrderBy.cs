namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Order of children in a query.</summary>
public enum RtdbOrderBy
{
    /// <summary>By key, ordinal. Generated push keys sort in insertion order.</summary>
    Key = 0,
    /// <summary>By the value of a named child of each child, then by key.</summary>
    Child = 1,
}
