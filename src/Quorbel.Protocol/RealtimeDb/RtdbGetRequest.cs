namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Read the node at <see cref="Path"/> once, optionally through a query on its children.</summary>
public sealed record RtdbGetRequest(string Path, RtdbQuery? Query = null);
