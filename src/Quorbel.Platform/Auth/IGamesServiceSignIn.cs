namespace Quorbel.Platform.Auth;

/// <summary>
/// The platform games service's sign-in (phones only): it authenticates the local player and hands out a
/// one-time server authorisation code that the authentication service turns into a credential.
/// Threading contract: members are called on the main thread and operations complete there.
/// </summary>
public interface IGamesServiceSignIn
{
    /// <summary>Asks the service to hand out server authorisation codes on sign-in.</summary>
    void Configure(bool requestServerAuthCode, bool forceRefresh);

    void Activate();

    bool IsAuthenticated { get; }

    /// <summary>Authenticates the local player; the result is a server authorisation code.</summary>
    PlatformOperation<string> Authenticate();

    /// <summary>The code of the already authenticated local player.</summary>
    string? ServerAuthCode { get; }
}
