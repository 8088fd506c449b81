namespace Quorbel.Platform.Push;

/// <summary>A received push message: its notification title and body and its data fields.</summary>
public sealed record PushMessage(string? From, string? Title, string? Body, IReadOnlyDictionary<string, string> Data);
