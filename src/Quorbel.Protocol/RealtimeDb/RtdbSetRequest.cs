namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Replace the node at <see cref="Path"/> with the JSON text <see cref="Json"/>; null or "null" removes it.</summary>
public sealed record RtdbSetRequest(string Path, string? Json);
