namespace Quorbel.Platform.Sharing;

/// <summary>How sharing ended ("Shared", "NotShared", "Unknown") and the app the player chose, when known.</summary>
public sealed record ShareResult(string Result, string? Target);
