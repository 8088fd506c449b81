using Quorbel.Platform.Auth;

namespace Quorbel.Client.Account;

/// <summary>
/// The platform sign-in providers this device has. On the desktop neither exists, so their buttons stay
/// hidden; a phone build passes its games-service and Apple sign-in clients here.
/// </summary>
public sealed class SignInProviders
{
    public IGamesServiceSignIn? GamesService { get; init; }

    public IAppleSignIn? Apple { get; init; }
}
