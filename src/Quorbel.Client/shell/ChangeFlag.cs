using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// The flag chooser: row i shows flag i. Clicking a row picks the flag and switches the language. Saving
/// before sign-in only keeps the choice (it goes with the new account); a signed-in player's choice is
/// sent to the backend.
/// </summary>
public sealed class ChangeFlag
{
    public const string ChangeInfoPath = "/Quorbel_24/Setting/ChangeInfo.php";

    private readonly ClientApp app;
    private readonly List<Flag> rows = new();
    private readonly List<Image> signInFlags = new();

    private int flagAtOpen;

    public ChangeFlag(ClientApp app, Node p_change_flag, Node flags, Button? btn_save, Button? btn_close = null)
    {
        this.app = app;
        this.p_change_flag = p_change_flag;
        this.flags = flags;
        foreach (var row in flags.Children.OfType<Button>()) rows.Add(new Flag(this, row));
        if (btn_save is not null) btn_save.Clicked += SaveFlag;
        if (btn_close is not null) btn_close.Clicked += CloseFlag;
    }

    public Node p_change_flag { get; }
    public Node flags { get; }
    public IReadOnlyList<Flag> Rows => rows;

    /// <summary>Raised by a clicked row before it shows its own check mark.</summary>
    public event Action? event_click;

    /// <summary>Called after a successful save by a signed-in player (the lobby redraws the player).</summary>
    public Action? FlagSaved { get; set; }

    internal SoundManager Sound => app.Sound;

    internal int CurrentFlag => app.DB().flag;

    /// <summary>The flag pictures that follow the chosen flag (sign-in screen, nickname panel).</summary>
    public void AddSignInFlag(Image picture) => signInFlags.Add(picture);

    public void OpenFlag()
    {
        app.Get<UIManager>()?.OpenPanel(p_change_flag);
        var images = app.ImageDb();
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].img_flag.PictureKey = images.FlagPicture(i);
            rows[i].flag_value = i;
        }
        var current = CurrentFlag;
        flagAtOpen = current;
        if (current >= 0 && current < rows.Count) rows[current].ClickFlag();
    }

    /// <summary>
    /// True until the backend holds an account record for this player: signed out, or signed in on the
    /// nickname step. The backend then has no nickname to keep, so the choice waits for the new account.
    /// </summary>
    private bool NoAccountYet
    {
        get
        {
            var db = app.DB();
            return string.IsNullOrEmpty(db.id) || string.IsNullOrEmpty(db.nick);
        }
    }

    public void SaveFlag()
    {
        app.Sound.Click();
        var db = app.DB();
        if (NoAccountYet)
        {
            app.Host.Settings.SetInt("flag", db.flag);
            app.Get<UIManager>()?.ClosePanel(p_change_flag);
            return;
        }
        app.Host.Start(CO_ChangeFlag(), p_change_flag.Parent);
    }

    /// <summary>
    /// Closes without a backend call. Before there is an account the choice is kept for it; an existing
    /// account goes back to its saved flag, since nothing was sent.
    /// </summary>
    public void CloseFlag()
    {
        if (NoAccountYet) app.Host.Settings.SetInt("flag", app.DB().flag);
        else if (CurrentFlag != flagAtOpen && flagAtOpen >= 0 && flagAtOpen < rows.Count) rows[flagAtOpen].ClickFlag();
        app.Get<UIManager>()?.ClosePanel(p_change_flag);
    }

    private IEnumerator CO_ChangeFlag()
    {
        var ui = app.Get<UIManager>()!;
        var db = app.DB();
        app.Host.Settings.SetInt("flag", db.flag);
        ui.OpenMiniLoading();
        var call = app.Backend.Post(ChangeInfoPath, new Account.BackendForm { { "id", db.id ?? "" }, { "change_nick", db.nick ?? "" }, { "flag", db.flag.ToString() } });
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            // A refusal (not a lost connection, which the request layer reports) must not look like nothing happened.
            if (call.StatusCode is >= 400 and < 500) ui.OpenToast(ui.TransText("k_error"));
            yield break;
        }
        if (call.Is("success"))
        {
            ui.OpenToast(ui.TransText("k_success_change"));
            ui.ClosePanel(p_change_flag);
            SetSignInFlag(db.flag);
            FlagSaved?.Invoke();
        }
        else ui.OpenToast(ui.TransText("k_error"));
    }

    internal void RaiseClick() => event_click?.Invoke();

    internal void SetSignInFlag(int flag)
    {
        var key = app.ImageDb().FlagPicture(flag);
        foreach (var img in signInFlags) img.PictureKey = key;
    }

    internal void Select(int flag)
    {
        app.DB().flag = flag;
        app.Get<LanguageManager>()?.ChangeRoutine();
    }
}
