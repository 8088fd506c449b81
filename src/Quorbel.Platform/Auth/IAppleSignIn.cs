namespace Quorbel.Platform.Auth;

/// <summary>
/// Apple sign-in (only where Apple offers it). The request carries the SHA-256 digest of a raw nonce;
/// the answer carries the identity token and authorisation code as UTF-8 bytes.
/// Threading contract: members are called on the main thread and operations complete there.
/// </summary>
public interface IAppleSignIn
{
    PlatformOperation<AppleSignInResult> SignIn(string hashedNonce, bool requestEmail, bool requestFullName);
}
