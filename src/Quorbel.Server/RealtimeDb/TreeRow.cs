namespace Quorbel.Server.RealtimeDb;

/// <summary>One stored row: the JSON text of the subtree at <see cref="Path"/>.</summary>
public sealed record TreeRow(string Path, string Json);
