namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Append <see cref="Json"/> under a new generated key of <see cref="Path"/>; the key comes back in the result.</summary>
/// <remarks>A write sent again with the same <c>WriteId</c> (after a lost answer) is applied once and answered as the first time.</remarks>
public sealed record RtdbPushRequest(string Path, string Json, string? WriteId = null);
