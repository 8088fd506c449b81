namespace Quorbel.Platform.Auth;

/// <summary>
/// The hosted authentication service: anonymous and e-mail/password accounts, provider credentials,
/// linking, deletion and sign-out.
/// Threading contract: call members on the main thread. Operations finish wherever the network
/// finishes them, but an implementation completes the returned operation and raises
/// <see cref="UserChanged"/> through the engine's main-thread inbox, so sequences waiting on them
/// resume on the main thread.
/// </summary>
public interface IAuthClient
{
    /// <summary>The signed-in user, or null.</summary>
    IAuthUser? CurrentUser { get; }

    /// <summary>Raised when the signed-in user changes (sign-in, sign-out, deletion) and once with the first user report after start.</summary>
    event Action<IAuthUser?>? UserChanged;

    PlatformOperation<IAuthUser> SignInAnonymously();

    PlatformOperation<IAuthUser> CreateUserWithEmailAndPassword(string email, string password);

    PlatformOperation<IAuthUser> SignInWithEmailAndPassword(string email, string password);

    /// <summary>Mails a reset link to the address, written in <paramref name="languageCode"/> ("ko", "en", "ja") when given.</summary>
    PlatformOperation SendPasswordResetEmail(string email, string? languageCode = null);

    PlatformOperation<IAuthUser> SignInWithCredential(AuthCredential credential);

    /// <summary>Links the credential to the current (for example anonymous) user, keeping its uid.</summary>
    PlatformOperation<IAuthUser> LinkWithCredential(AuthCredential credential);

    /// <summary>Deletes the current user.</summary>
    PlatformOperation DeleteUser();

    /// <summary>Fetches a fresh bearer token for the current user.</summary>
    PlatformOperation<string> GetIdToken(bool forceRefresh = false);

    void SignOut();
}
