using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>The paid nickname colour: picked on the colour picker, previewed on the nickname, 30 gems (150 needed to start).</summary>
public sealed class ChangeNickColor
{
    public const string ChangeNickColorPath = "/Quorbel_24/Setting/ChangeNickColor.php";

    private readonly ClientApp app;

    public ChangeNickColor(ClientApp app, Node p_nick_color, Text text_nick, ColorPicker fcp, Button btn_done, Button btn_close)
    {
        this.app = app;
        this.p_nick_color = p_nick_color;
        this.text_nick = text_nick;
        this.fcp = fcp;
        fcp.Released += EndPoint;
        btn_done.Clicked += ChangeDone;
        btn_close.Clicked += () => UI.ClosePanel(p_nick_color);
    }

    public Node p_nick_color { get; }
    public Text text_nick { get; }
    public ColorPicker fcp { get; }

    /// <summary>The picked colour as six hex digits (red, green, blue).</summary>
    public string nick_color { get; private set; } = "FFFFFF";

    private UIManager UI => app.Get<UIManager>()!;

    public void OpenNickColor()
    {
        var db = app.DB();
        text_nick.Content = db.res_nick ?? "";
        // Until a colour is picked, the current one is what a confirm would keep.
        var current = UIManager.StringToColor(db.nick_color ?? "");
        if (current.A > 0)
        {
            fcp.SetColor(current);
            nick_color = fcp.Hex;
        }
        UI.OpenPanel(p_nick_color);
    }

    /// <summary>The picker was released: its colour becomes the choice and the preview shows it.</summary>
    public void EndPoint()
    {
        nick_color = fcp.Hex;
        text_nick.Content = "<color=#" + nick_color + ">" + (app.DB().nick ?? "") + "</color>";
        app.Sound.Click();
    }

    public void ChangeDone()
    {
        if (app.DB().gem < ChangeNick.RequiredGems)
        {
            UI.OpenToast(UI.TransText("k_lack_of_gem"));
            return;
        }
        app.Host.Start(CO_ChangeNickColor(nick_color), p_nick_color.Parent);
    }

    public IEnumerator CO_ChangeNickColor(string hex)
    {
        var ui = UI;
        var db = app.DB();
        db.gem -= ChangeNick.Price;
        ChangeNick.RedrawCurrencies(app);
        ui.OpenMiniLoading();
        var call = app.Backend.Post(ChangeNickColorPath, new BackendForm
        {
            { "id", db.id ?? "" }, { "nick_color", "#" + hex }, { "gem", db.gem.ToString() },
        });
        yield return call;
        if (!call.IsSuccess) yield break;
        ui.CloseMiniLoading();
        if (call.Is("success"))
        {
            ui.OpenToast(ui.TransText("k_success_change"));
            db.nick_color = "#" + hex;
            ChangeNick.RedrawPlayer(app);
            ui.ClosePanel(p_nick_color);
        }
        else ui.OpenToast(ui.TransText("k_error"));
    }
}
