/*
 * Runs the nickname panel as a chain from button to server and back. CheckID validates locally and
 * starts CO_CheckID, which asks the server about the name and, unless the answer is "exist",
 * continues into CO_ChangeNick. That routine updates the shared player record from app.DB() and
 * posts the change. The two static redraw helpers also serve the nickname colour change.
 */
using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Lobby;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// The paid nickname change: a player needs 150 gems to start it and pays 30 once the new name is free.
/// The gems are taken before the change is sent and stay taken whatever the answer.
/// </summary>
public sealed class ChangeNick
{
    public const string CheckNickPath = "/Quorbel_24/Setting/CheckNick.php";
    public const string ChangeInfoPath = ChangeFlag.ChangeInfoPath;
    public const int Price = 30;
    public const int RequiredGems = 150;

    private readonly ClientApp app;

    public ChangeNick(ClientApp app, Node p_change_nick, InputField if_nick, Button btn_check, Button btn_close)
    {
        this.app = app;
        this.p_change_nick = p_change_nick;
        this.if_nick = if_nick;
        btn_check.Clicked += CheckID;
        btn_close.Clicked += () => UI.ClosePanel(p_change_nick);
    }

    public Node p_change_nick { get; }
    public InputField if_nick { get; }

    private UIManager UI => app.Get<UIManager>()!;

    public void OpenPanel()
    {
        if_nick.Text = app.DB().nick ?? "";
        UI.OpenPanel(p_change_nick);
    }

    /// <summary>
    /// Gems are tested before the name, so a short balance hides the empty-name message. Trimming
    /// turns "  Ann " into "Ann" and a name of only spaces into the empty case.
    /// </summary>
    public void CheckID()
    {
        app.Sound.Click();
        var db = app.DB();
        var nick = (if_nick.Text ?? "").Trim();
        // The routine is owned by the panel's parent, because CO_ChangeNick closes the panel
        // before its last step.
        if (db.gem < RequiredGems) UI.OpenToast(UI.TransText("k_lack_of_gem"));
        else if (nick.Length == 0) UI.OpenToast(UI.TransText("k_enter_nickname"));
        else app.Host.Start(CO_CheckID(nick), p_change_nick.Parent);
    }

    public IEnumerator CO_CheckID(string nick)
    {
        var ui = UI;
        ui.OpenMiniLoading();
        var call = app.Backend.Post(CheckNickPath, new BackendForm { { "nick", nick } });
        yield return call;
        if (!call.IsSuccess) yield break;
        ui.CloseMiniLoading();
        app.Host.Log.Log("CheckNick: " + call.Word);
        if (call.Is("exist")) ui.OpenToast(ui.TransText("k_already_registered"));
        else yield return CO_ChangeNick(nick);
    }

    public IEnumerator CO_ChangeNick(string nick)
    {
        var ui = UI;
        var db = app.DB();
        // Must precede building the form, which posts the balance left after the price: 150 gems
        // are sent as 120.
        db.gem -= Price;
        RedrawCurrencies(app);
        ui.OpenMiniLoading();
        var call = app.Backend.Post(ChangeInfoPath, new BackendForm
        {
            { "id", db.id ?? "" }, { "change_nick", nick }, { "flag", db.flag.ToString() }, { "gem", db.gem.ToString() },
        });
        yield return call;
        if (!call.IsSuccess) yield break;
        ui.CloseMiniLoading();
        if (call.Is("success"))
        {
            ui.OpenToast(ui.TransText("k_success_change"));
            // Set before RedrawPlayer, so that the redraw finds the new name in the record.
            db.nick = nick;
            ui.ClosePanel(p_change_nick);
            // Redraws the player and publishes the user card with the new name.
            RedrawPlayer(app);
        }
        else ui.OpenToast(ui.TransText("k_error"));
    }

    internal static void RedrawCurrencies(ClientApp app)
    {
        // Without a registered GoodsManager there is nothing to redraw, and the call does nothing.
        if (app.Host.Managers.Has<GoodsManager>()) app.Get<GoodsManager>()!.ShowAllGoodsText();
    }

    internal static void RedrawPlayer(ClientApp app)
    {
        // With no lobby registered, the player data is initialised directly instead.
        if (app.Host.Managers.Has<LobbyManager>()) app.Get<LobbyManager>()!.SetPlayerInfo();
        else app.DB().InitPlayerData();
    }
}
