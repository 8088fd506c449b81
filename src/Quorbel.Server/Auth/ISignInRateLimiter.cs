namespace Quorbel.Server.Auth;

/// <summary>
/// Request budgets per remote address, and failed password sign-ins per e-mail and address pair and per
/// address, each failure past the free ones doubling the wait.
/// </summary>
public interface ISignInRateLimiter
{
    /// <summary>Counts one credential call (sign-in, sign-up, reset) from the address; the wait when it is over budget.</summary>
    TimeSpan? TryCredentialRequest(string address);

    /// <summary>Counts one anonymous sign-in from the address; the wait when it is over budget.</summary>
    TimeSpan? TryAnonymousRequest(string address);

    /// <summary>How long a password sign-in for the e-mail from the address must still wait, or null.</summary>
    TimeSpan? SignInWait(string emailKey, string address);

    void RecordFailedSignIn(string emailKey, string address);

    /// <summary>The right password ends that pair's count; the address keeps its own.</summary>
    void RecordSuccess(string emailKey, string address);
}
