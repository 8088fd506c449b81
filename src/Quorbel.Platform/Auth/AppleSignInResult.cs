namespace Quorbel.Platform.Auth;

/// <summary>What Apple sign-in answered: identity token and authorisation code (UTF-8 bytes), and the full name when given.</summary>
public sealed record AppleSignInResult(byte[] IdentityToken, byte[] AuthorizationCode, string? FullName)
{
    public override string ToString() => $"AppleSignInResult {{ FullName = {FullName} }}";
}
