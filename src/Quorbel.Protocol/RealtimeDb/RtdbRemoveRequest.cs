namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Remove the node at <see cref="Path"/> and everything below it.</summary>
/// <remarks>A write sent again with the same <c>WriteId</c> (after a lost answer) is applied once and answered as the first time.</remarks>
public sealed record RtdbRemoveRequest(string Path, string? WriteId = null);
