namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Replace the node at <see cref="Path"/> with the JSON text <see cref="Json"/>; null or "null" removes it.</summary>
/// <remarks>A write sent again with the same <c>WriteId</c> (after a lost answer) is applied once and answered as the first time.</remarks>
public sealed record RtdbSetRequest(string Path, string? Json, string? WriteId = null);
