/*
 * Connects the e-mail fields and buttons of the sign-in screen to the authentication client.
 * Creation and sign-in share EmailCall, which checks the input, shows the loading panel and
 * reports a failure. The reset mail has its own path, and ChangeAnonymousLinkAccount builds a
 * credential and leaves the linking to ServiceManager. The client is looked up at each press,
 * because it may not exist until the services have started.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Platform;
using Quorbel.Platform.Auth;

namespace Quorbel.Client.Account;

/// <summary>E-mail and password: account creation, sign-in, the reset mail and linking an anonymous account.</summary>
public sealed class LoginEmail
{
    private readonly ClientApp app;

    public LoginEmail(ClientApp app, LoginView login, InputField if_anonymous_email, InputField if_anonymous_password, Node p_change_anonymous)
    {
        this.app = app;
        if_email = login.if_email;
        if_password = login.if_password;
        if_reset_password = login.if_reset_password;
        this.if_anonymous_email = if_anonymous_email;
        this.if_anonymous_password = if_anonymous_password;
        this.p_change_anonymous = p_change_anonymous;
        login.btn_email_login.Clicked += Login;
        login.btn_email_signup.Clicked += CreateNewAccount;
        login.btn_send_reset.Clicked += ResetPassword;
    }

    public InputField if_email { get; }
    public InputField if_password { get; }
    public InputField if_reset_password { get; }
    public InputField if_anonymous_email { get; }
    public InputField if_anonymous_password { get; }
    public Node p_change_anonymous { get; }

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>
    /// Null while there is no ServiceManager or it has no client yet; the callers then show
    /// "k_service_starting" and stop.
    /// </summary>
    private IAuthClient? Auth => app.Get<ServiceManager>()?.auth;

    public void CreateNewAccount() => EmailCall(a => a.CreateUserWithEmailAndPassword(if_email.Text, if_password.Text));

    public void Login() => EmailCall(a => a.SignInWithEmailAndPassword(if_email.Text, if_password.Text));

    /// <summary>
    /// The checks return before OpenLoading, so a refused press leaves no loading panel behind.
    /// Only empty text is caught here; a badly formatted address or a short password comes back as
    /// a failed operation and goes through Report.
    /// </summary>
    private void EmailCall(Func<IAuthClient, PlatformOperation> call)
    {
        if (string.IsNullOrEmpty(if_email.Text)) { UI.OpenToast(UI.TransText("k_enter_email")); return; }
        if (string.IsNullOrEmpty(if_password.Text)) { UI.OpenToast(UI.TransText("k_enter_pw")); return; }
        if (Auth is not { } auth) { UI.OpenToast(UI.TransText("k_service_starting")); return; }
        UI.OpenLoading();
        // Success needs nothing here: the user change carries on.
        call(auth).OnCompleted(op =>
        {
            UI.CloseLoading();
            Report(op);
        });
    }

    public void ResetPassword()
    {
        if (string.IsNullOrEmpty(if_reset_password.Text)) { UI.OpenToast(UI.TransText("k_enter_email")); return; }
        if (Auth is not { } auth) { UI.OpenToast(UI.TransText("k_service_starting")); return; }
        // The selected language code goes along with the address. A sent mail changes no user, so
        // success needs its own toast here, unlike in EmailCall.
        auth.SendPasswordResetEmail(if_reset_password.Text, app.Host.Localization.SelectedCode).OnCompleted(op =>
        {
            if (op.IsSuccess) UI.OpenToast(UI.TransText("k_send_new_password"));
            else Report(op);
        });
    }

    /// <summary>
    /// Both fields are checked first, then the account must be anonymous; for another account it
    /// returns with the panel still open and nothing linked.
    /// </summary>
    public void ChangeAnonymousLinkAccount()
    {
        if (string.IsNullOrEmpty(if_anonymous_email.Text)) { UI.OpenToast(UI.TransText("k_enter_email")); return; }
        if (string.IsNullOrEmpty(if_anonymous_password.Text)) { UI.OpenToast(UI.TransText("k_enter_pw")); return; }
        var credential = AuthCredential.EmailPassword(if_anonymous_email.Text, if_anonymous_password.Text);
        if (!app.DB().isAnonymous) return;
        UI.ClosePanel(p_change_anonymous);
        app.Get<ServiceManager>()?.LinkAccount(credential);
    }

    private void Report(PlatformOperation op)
    {
        if (op.IsSuccess) return;
        // A cancelled operation also counts as not successful, so it is tested before the error
        // text is turned into a message.
        if (op.IsCancelled) UI.OpenToast(UI.TransText("k_cancel"));
        else app.Get<ServiceManager>()?.CheckFaultMessage(op.Error);
    }
}
