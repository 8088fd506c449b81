namespace Quorbel.Server.Auth;

/// <summary>
/// Error texts of the authentication service. The client compares the first seven exactly
/// (wrapped in "One or more errors occurred. (…)"), so they must not change.
/// </summary>
public static class AuthMessages
{
    public const string UserNotFound = "There is no user record corresponding to this identifier. The user may have been deleted.";
    public const string BadEmail = "The email address is badly formatted.";
    public const string WrongPassword = "The password is invalid or the user does not have a password.";
    public const string Blocked = "We have blocked all requests from this device due to unusual activity. Try again later.";
    public const string WeakPassword = "The given password is invalid. [ Password should be at least 6 characters ]";
    public const string InvalidPassword = "The given password is invalid.";
    public const string EmailInUse = "The email address is already in use by another account.";

    public const string MalformedRequest = "The request body is malformed.";
    public const string CredentialExpired = "The user's credential is no longer valid. The user must sign in again.";
    public const string AlreadyLinked = "User has already been linked to the given provider.";
    public const string ResetCodeInvalid = "The action code is invalid. This can happen if the code is malformed, expired, or has already been used.";
}
