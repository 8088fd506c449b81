/*
 * Takes a player from a user id to the lobby through the login backend. CheckUID and
 * AlreadyUserLogin both run CO_AccountRecord, whose answer either opens the nickname panel or goes
 * to InitLobby. From that panel CreateNewUser runs CO_CheckNick and then CO_CreateNewUser, whose
 * answer also goes to InitLobby. These requests run as coroutines started on the owner node. The
 * constructor wires the confirm and flag buttons and hides the providers the device lacks.
 */
using System.Collections;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Account;

/// <summary>
/// The account record step of sign-in and the nickname entry of a new player: the record opens the lobby,
/// "create_new" opens the nickname panel, and a free nickname creates the account.
/// </summary>
public sealed class LoginManager
{
    public const string CheckUidPath = "/Quorbel_24/Login/CheckUID_v2.php";
    public const string AlreadyUserLoginPath = "/Quorbel_24/Login/AlreadyUserLogin_v2.php";
    public const string CheckNickPath = "/Quorbel_24/Login/CheckNick.php";
    public const string CreateNewUserPath = "/Quorbel_24/Login/CreateNewUser_v2.php";
    public const string DeleteAccountPath = "/Quorbel_24/Login/DeleteAccount.php";
    /// <summary>
    /// The answer that sends a player to the nickname panel; another successful answer is handed to
    /// InitLobby as it is.
    /// </summary>
    public const string CreateNew = "create_new";

    private readonly ClientApp app;
    private readonly LoginView view;
    private readonly Node owner;

    public LoginManager(ClientApp app, LoginView view, Node owner, ChangeFlag flagChooser)
    {
        this.app = app;
        this.view = view;
        this.owner = owner;
        FlagChooser = flagChooser;
        view.btn_create_nick.Clicked += CreateNewUser;
        // Submitting the field does the same as the confirm button, so both pass the blank check.
        view.if_nick.Submitted += _ => CreateNewUser();
        view.btn_flag.Clicked += OpenFlag;
        view.btn_nick_flag.Clicked += OpenFlag;
        var providers = app.Providers();
        // Providers are offered only where the device has them.
        view.btn_apple.SetActive(providers.Apple is not null);
        view.btn_google.SetActive(providers.GamesService is not null);
    }

    public Node p_login => view.p_login;
    public Node p_enter_nick => view.p_enter_nick;
    public InputField if_nick => view.if_nick;
    public Node p_change_flag => view.p_change_flag;
    public Node flags => view.flags;
    public Image img_flag => view.img_flag;
    public Node btn_apple => view.btn_apple;
    public Node btn_google => view.btn_google;
    public ChangeFlag FlagChooser { get; }

    private UIManager UI => app.Get<UIManager>()!;

    public void CheckUID(string id, int flag) =>
        app.Host.Start(CO_AccountRecord(CheckUidPath, new BackendForm { { "id", id }, { "flag", flag } }), owner);

    public void AlreadyUserLogin(string nick, string id, bool isAnonymous) =>
        app.Host.Start(CO_AccountRecord(AlreadyUserLoginPath, new BackendForm { { "id", id }, { "nick", nick }, { "isAnonymous", isAnonymous } }), owner);

    /// <summary>
    /// Shared by the two record requests, which differ only in path and form: CheckUID sends the
    /// flag, AlreadyUserLogin the nickname and isAnonymous. Their answers are handled alike, so
    /// either one can lead to the nickname panel.
    /// </summary>
    private IEnumerator CO_AccountRecord(string path, BackendForm form)
    {
        UI.OpenLoading();
        var call = app.Backend.Post(path, form);
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseLoading();
        if (call.Is(CreateNew)) UI.OpenPanel(p_enter_nick);
        else app.Get<LobbyManager>()?.InitLobby(call.Text);
    }

    /// <summary>The nickname panel's confirm: blank names are refused here, taken ones by the backend.</summary>
    public void CreateNewUser()
    {
        var nick = if_nick.Text;
        if (string.IsNullOrWhiteSpace(nick))
        {
            UI.OpenToast(UI.TransText("k_enter_nick"));
            return;
        }
        app.Host.Start(CO_CheckNick(nick), owner);
    }

    /// <summary>
    /// Only "exist" means taken; other successful answers count as free. The check does not hold
    /// the name for this player, which is why the creation handles a conflict of its own.
    /// </summary>
    public IEnumerator CO_CheckNick(string nick)
    {
        UI.OpenLoading();
        var call = app.Backend.Post(CheckNickPath, new BackendForm { { "nick", nick } });
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseLoading();
        if (call.Is("exist"))
        {
            UI.OpenToast(UI.TransText("k_already_registered"));
            yield break;
        }
        // The checked text is passed on rather than read from the field again, since the field
        // could have been edited while the request was running.
        yield return CO_CreateNewUser(nick);
    }

    public IEnumerator CO_CreateNewUser(string nick)
    {
        var db = app.DB();
        var service = app.Get<ServiceManager>();
        UI.OpenLoading();
        // The id is the signed-in user's Uid, then the stored id, then "" when neither exists.
        // Token, flag and isAnonymous are read only now, so a flag stored before the confirm is
        // included.
        var call = app.Backend.Post(CreateNewUserPath, new BackendForm
        {
            { "id", service?.user?.Uid ?? db.id ?? "" },
            { "nick", nick },
            { "token", db.token },
            { "flag", db.flag },
            { "isAnonymous", db.isAnonymous },
        });
        yield return call;
        if (!call.IsSuccess)
        {
            // Taken between the check and the creation: the panel stays for another try.
            if (call.StatusCode == 409)
            {
                UI.CloseLoading();
                UI.OpenToast(UI.TransText("k_already_registered"));
            }
            yield break;
        }
        app.Host.Settings.DeleteKey("nick");
        // Reached only once the account exists; the failure paths return above with the panel
        // still open.
        UI.ClosePanel(p_enter_nick);
        // The creation answer takes the same way into the lobby as an existing record, so no
        // second lookup is made.
        app.Get<LobbyManager>()?.InitLobby(call.Text);
    }

    /// <summary>
    /// Serves both the flag button of the sign-in screen and the one in the nickname panel.
    /// </summary>
    public void OpenFlag() => FlagChooser.OpenFlag();

    /// <summary>Asks the backend to delete the account (the answer is "success").</summary>
    public BackendCall DeleteDB(string id) => app.Backend.Post(DeleteAccountPath, new BackendForm { { "id", id } });
}
