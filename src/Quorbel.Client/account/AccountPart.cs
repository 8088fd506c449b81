/*
 * Assembles sign-in and the lobby on the "inGame" screen. Build creates both views first, then the
 * managers that take their controls, registering them with the client's registry as it goes. Wire
 * then connects the panel buttons to the UI manager, the service and the email login. The
 * language, service and database loader start only after that, so their start-up work finds the
 * managers registered and the buttons connected.
 */
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Account;

/// <summary>
/// Sign-in and the lobby's share of "inGame": the views, the language, the start-up chain and services,
/// the bundle loader, the providers that exist on this device, the lobby and its account panel.
/// </summary>
public sealed class AccountPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var loc = app.Host.Localization;
        var db = app.DB();
        // The fields are read each time a report asks for them, so a later sign-in shows up
        // without setting this again; missing texts become "".
        app.ReportProfile = () => new ReportProfile(db.id ?? "", db.res_nick ?? "", db.token, db.providerId ?? "", db.isAnonymous);
        var managers = app.Host.Managers;
        var lobbyView = new LobbyView(root, loc);
        var loginView = new LoginView(root, loc);
        var node = root.Add(new Node("account_managers"));

        var language = new LanguageManager(app, node);
        managers.Register(language);

        // Created ahead of the login manager, which takes it as an argument, though registered
        // after it.
        var flags = new ChangeFlag(app, loginView.p_change_flag, loginView.flags, loginView.btn_save_flag, loginView.btn_close_flag);
        flags.AddSignInFlag(loginView.img_flag);
        flags.AddSignInFlag(loginView.img_nick_flag);

        var service = new ServiceManager(app, node, null, lobbyView.text_userid, lobbyView.text_email, lobbyView.text_provider_id)
        {
            p_anonymous_logout = lobbyView.p_anonymous_logout,
        };
        managers.Register(service);
        var login = new LoginManager(app, loginView, node, flags);
        managers.Register(login);
        managers.Register(flags);
        managers.Register(new LoginGuest(app, loginView.btn_guest_login));
        var email = new LoginEmail(app, loginView, lobbyView.if_anonymous_email, lobbyView.if_anonymous_password, lobbyView.p_change_anonymous);
        managers.Register(email);
        var providers = app.Providers();
        // A provider absent on this device is null, and then its login manager is neither created
        // nor registered.
        if (providers.GamesService is { } games) managers.Register(new LoginPlatformGames(app, games, loginView.btn_google_login));
        if (providers.Apple is { } apple) managers.Register(new LoginApple(app, apple, loginView.obj_apple_login_btn));

        var news = new News(app, node, lobbyView.p_news, lobbyView.text_news, lobbyView.obj_notify);
        var lobby = new LobbyManager(app, lobbyView, node, loginView.p_login, news);
        managers.Register(lobby);
        // Joined here because the lobby is built later than the flag picker; saving a flag then
        // refreshes the lobby's player info.
        flags.FlagSaved = lobby.SetPlayerInfo;

        var loadDb = new LoadDB(app, node, loginView.slider_progress, loginView.text_progress);
        managers.Register(loadDb);

        Wire(app, loginView, lobbyView, service, email);

        language.Start(loginView.img_flag);
        service.Start();
        loadDb.Start();
    }

    private static void Wire(ClientApp app, LoginView login, LobbyView lobby, ServiceManager service, LoginEmail email)
    {
        // Looked up at each click, not while building, so the UI manager only has to be registered
        // by the time a button is pressed.
        UIManager UI() => app.Get<UIManager>()!;
        login.btn_open_reset.Clicked += () => UI().OpenPanel(login.p_reset_password);
        login.btn_close_reset.Clicked += () => UI().ClosePanel(login.p_reset_password);
        lobby.btn_account.Clicked += () =>
        {
            // Set on each opening, because the account may have stopped being anonymous since the
            // panel was last shown.
            lobby.btn_anonymous.SetActive(app.DB().isAnonymous);
            UI().OpenPanel(lobby.p_account);
        };
        lobby.btn_close_account.Clicked += () => UI().ClosePanel(lobby.p_account);
        lobby.btn_anonymous.Clicked += () =>
        {
            UI().ClosePanel(lobby.p_account);
            UI().OpenPanel(lobby.p_change_anonymous);
        };
        lobby.btn_close_link.Clicked += () => UI().ClosePanel(lobby.p_change_anonymous);
        lobby.btn_link_email.Clicked += email.ChangeAnonymousLinkAccount;
        // The service also holds the p_anonymous_logout panel, whose confirm button below ends in
        // LogoutAnonymous instead.
        lobby.btn_logout.Clicked += service.LogOut;
        // Deleting cannot be undone, so it asks first.
        lobby.btn_delete_account.Clicked += () => UI().OpenPanel(lobby.p_delete_account);
        lobby.btn_close_delete_account.Clicked += () => UI().ClosePanel(lobby.p_delete_account);
        // Only this confirm button reaches DeleteAccount; its panel closes before the deletion
        // starts.
        lobby.btn_delete_account_confirm.Clicked += () =>
        {
            UI().ClosePanel(lobby.p_delete_account);
            service.DeleteAccount();
        };
        lobby.btn_anonymous_logout_confirm.Clicked += () =>
        {
            UI().ClosePanel(lobby.p_anonymous_logout);
            service.LogoutAnonymous();
        };
        lobby.btn_anonymous_logout_cancel.Clicked += () => UI().ClosePanel(lobby.p_anonymous_logout);
    }
}
