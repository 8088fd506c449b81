namespace Quorbel.Platform.Auth;

/// <summary>
/// Proof of identity from a provider, for <see cref="IAuthClient.SignInWithCredential"/> and
/// <see cref="IAuthClient.LinkWithCredential"/>. <paramref name="Secret"/> is a password, a server
/// authorisation code or an identity token depending on the provider; it is never logged.
/// </summary>
public sealed record AuthCredential(string ProviderId, string? Email, string Secret, string? RawNonce = null)
{
    public const string PasswordProvider = "password";
    public const string GamesServiceProvider = "playgames.google.com";
    public const string AppleProvider = "apple.com";

    public static AuthCredential EmailPassword(string email, string password) => new(PasswordProvider, email, password);

    /// <summary>The platform games service's one-time server authorisation code.</summary>
    public static AuthCredential GamesService(string serverAuthCode) => new(GamesServiceProvider, null, serverAuthCode);

    /// <summary>Apple sign-in: the identity token and the raw nonce whose SHA-256 digest was sent with the request.</summary>
    public static AuthCredential Apple(string identityToken, string rawNonce) => new(AppleProvider, null, identityToken, rawNonce);

    // Keeps secrets out of logs that print the record.
    public override string ToString() => $"AuthCredential {{ ProviderId = {ProviderId}, Email = {Email} }}";
}
