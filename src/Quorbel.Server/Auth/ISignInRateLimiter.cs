namespace Quorbel.Server.Auth;

/// <summary>Credential requests per remote address and failed password sign-ins per e-mail, counted in fixed windows.</summary>
public interface ISignInRateLimiter
{
    /// <summary>Counts one request from the address; false when the address is over its limit.</summary>
    bool TryAddressRequest(string address);

    bool IsEmailBlocked(string emailKey);

    void RecordFailedSignIn(string emailKey);

    void ClearEmail(string emailKey);
}
