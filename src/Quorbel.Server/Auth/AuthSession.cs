namespace Quorbel.Server.Auth;

/// <summary>The answer of every successful sign-in: who is signed in and the tokens to use.</summary>
public sealed record AuthSession(
    string Uid,
    string IdToken,
    string RefreshToken,
    bool IsAnonymous,
    string ProviderId,
    string Email,
    int ExpiresIn);
