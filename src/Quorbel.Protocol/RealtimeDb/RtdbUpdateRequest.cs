namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// Set several children of <see cref="Path"/> at once, atomically. Keys are relative paths
/// ("read" or "a/b"); values are JSON texts, null removing that child. Keys must not overlap.
/// </summary>
/// <remarks>A write sent again with the same <c>WriteId</c> (after a lost answer) is applied once and answered as the first time.</remarks>
public sealed record RtdbUpdateRequest(string Path, IReadOnlyDictionary<string, string?> Children, string? WriteId = null);
