/*
 * Gets a server auth code from the games service and turns it into a credential. Constructing the
 * class configures and activates the service and shows the button. A press uses the code at hand
 * when the player is already authenticated, and otherwise authenticates first. MakeCredential then
 * signs in, or links the credential to an anonymous account.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Auth;

namespace Quorbel.Client.Account;

/// <summary>Sign-in with the platform games service; exists only on a device that has the service.</summary>
public sealed class LoginPlatformGames
{
    private readonly ClientApp app;
    private readonly IGamesServiceSignIn games;

    public LoginPlatformGames(ClientApp app, IGamesServiceSignIn games, Button btn_google_login)
    {
        this.app = app;
        this.games = games;
        this.btn_google_login = btn_google_login;
        // The server auth code has to be requested here, since MakeCredential works from nothing
        // else. Configure comes before Activate so that the settings are in place by then.
        games.Configure(requestServerAuthCode: true, forceRefresh: false);
        games.Activate();
        btn_google_login.SetActive(true);
        btn_google_login.Clicked += PlatformGamesLogin;
    }

    public Button btn_google_login { get; }

    public void PlatformGamesLogin()
    {
        var ui = app.Get<UIManager>()!;
        ui.OpenLoading();
        if (games.IsAuthenticated)
        {
            MakeCredential(games.ServerAuthCode);
            return;
        }
        games.Authenticate().OnCompleted(op =>
        {
            ui.CloseLoading();
            if (!op.IsSuccess) ui.OpenToast(ui.TransText("k_login_error"));
            else MakeCredential(((Quorbel.Platform.PlatformOperation<string>)op).Result);
        });
    }

    /// <summary>
    /// Ends without a message when the code is null or empty, when there is no authentication
    /// client, or when the signed-in account is not anonymous.
    /// </summary>
    private void MakeCredential(string? serverAuthCode)
    {
        if (string.IsNullOrEmpty(serverAuthCode)) return;
        var service = app.Get<ServiceManager>();
        if (service?.auth is not { } auth) return;
        var credential = AuthCredential.GamesService(serverAuthCode);
        if (!service.signedIn)
            auth.SignInWithCredential(credential).OnCompleted(op => app.Host.Log.Log("SignInWithCredential: " + (op.IsSuccess ? "done" : op.Error)));
        else if (app.DB().isAnonymous) service.LinkAccount(credential);
    }
}
