namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Append <see cref="Json"/> under a new generated key of <see cref="Path"/>; the key comes back in the result.</summary>
public sealed record RtdbPushRequest(string Path, string Json);
