namespace Quorbel.Server.Storage;

/// <summary>One numbered schema script.</summary>
public sealed record Migration(int Version, string Name, string Sql);
