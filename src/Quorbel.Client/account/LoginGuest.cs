/*
 * Signs the player in anonymously when an authentication client exists; without one it shows a
 * toast and asks ServiceManager to start the services, so that press makes no sign-in call itself.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Account;

/// <summary>Anonymous sign-in; before the services have started it starts them instead.</summary>
public sealed class LoginGuest
{
    private readonly ClientApp app;

    public LoginGuest(ClientApp app, Button btn_guest_login)
    {
        this.app = app;
        btn_guest_login.Clicked += GuestLogin;
    }

    public void GuestLogin()
    {
        // Set before either branch, because LoginManager.CO_CreateNewUser later sends this flag
        // with the new account.
        app.DB().isAnonymous = true;
        var ui = app.Get<UIManager>()!;
        var service = app.Get<ServiceManager>();
        if (service?.auth is { } auth)
        {
            ui.OpenLoading();
            auth.SignInAnonymously().OnCompleted(op =>
            {
                ui.CloseLoading();
                if (op.IsCancelled) app.Host.Log.Log("SignInAnonymouslyAsync was canceled.");
                else if (!op.IsSuccess) app.Host.Log.LogError("SignInAnonymouslyAsync encountered an error: " + op.Error);
            });
            return;
        }
        ui.OpenToast(ui.TransText("k_service_starting"));
        service?.InitializeServices();
    }
}
