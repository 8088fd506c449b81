namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Remove the node at <see cref="Path"/> and everything below it.</summary>
public sealed record RtdbRemoveRequest(string Path);
