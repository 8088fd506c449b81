namespace Quorbel.Platform.Sharing;

/// <summary>What to share: an optional file (a screenshot), a subject, a text and a link.</summary>
public sealed record ShareRequest(string? FilePath, string Subject, string Text, string Url);
