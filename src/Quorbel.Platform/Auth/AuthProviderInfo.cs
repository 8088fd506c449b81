namespace Quorbel.Platform.Auth;

/// <summary>One sign-in method linked to a user: its provider id ("password", "playgames.google.com", "apple.com" …), the user's id there and e-mail.</summary>
public sealed record AuthProviderInfo(string ProviderId, string? Uid, string? Email);
