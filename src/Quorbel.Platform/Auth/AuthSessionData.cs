namespace Quorbel.Platform.Auth;

/// <summary>
/// One answer of a successful sign-in or token refresh: who is signed in and the tokens to use.
/// <see cref="ToString"/> leaves the tokens out so the record can be logged.
/// </summary>
public sealed record AuthSessionData(
    string Uid,
    string IdToken,
    string RefreshToken,
    bool IsAnonymous,
    string ProviderId,
    string Email,
    int ExpiresIn)
{
    public override string ToString() =>
        $"AuthSessionData {{ Uid = {Uid}, IsAnonymous = {IsAnonymous}, ProviderId = {ProviderId}, Email = {Email}, ExpiresIn = {ExpiresIn} }}";
}
