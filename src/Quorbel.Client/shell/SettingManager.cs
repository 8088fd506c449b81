using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// The settings screen: volumes (stored when the screen closes), vibration and computer opponents
/// (stored settings), push messages and friend requests (account switches sent to the backend), the
/// status message, and the entries to the profile edits, the region panel, the account panel, the
/// contact mail and quitting.
/// </summary>
public sealed class SettingManager
{
    public const string ChangePushOnPath = "/Quorbel_24/Setting/ChangePushOn.php";
    public const string ChangeRequestOnPath = "/Quorbel_24/Setting/ChangeRequestOn.php";
    public const string ChangeMyMessagePath = "/Quorbel_24/Setting/ChangeMyMessage.php";
    public const string SwitchSavedToast = "성공적으로 변경되었습니다.";
    public const int MaxMessage = 100;

    private readonly ClientApp app;
    private readonly SettingView view;

    public SettingManager(ClientApp app, SettingView view, ChangeNick changeNick, ChangeNickColor changeNickColor, ContactMe contact)
    {
        this.app = app;
        this.view = view;
        this.changeNick = changeNick;
        this.changeNickColor = changeNickColor;
        this.contact = contact;
        slider_fx.ValueChanged += _ => CheckFxVolume();
        slider_bgm.ValueChanged += _ => CheckBGMVolume();
        view.btn_close_setting.Clicked += CloseSetting;
        view.vibe.Button.Clicked += SetVibe;
        view.push.Button.Clicked += SetPush;
        view.ai.Button.Clicked += SetAiMode;
        view.request.Button.Clicked += SetRequestOn;
        view.btn_my_profile.Clicked += OpenMyProfile;
        view.btn_close_profile.Clicked += CloseMyProfile;
        view.btn_change_msg.Clicked += ChangeMSG;
        view.btn_change_nick.Clicked += changeNick.OpenPanel;
        view.btn_nick_color.Clicked += changeNickColor.OpenNickColor;
        view.btn_contact.Clicked += contact.SendContact;
        view.btn_quit.Clicked += AppQuit;
        view.btn_account_info.Clicked += () => OpenAccount?.Invoke();
        view.btn_server.Clicked += () => OpenRegion?.Invoke();
        view.btn_setting_flag.Clicked += () => OpenFlag?.Invoke();
    }

    public ChangeNick changeNick { get; }
    public ChangeNickColor changeNickColor { get; }
    public ContactMe contact { get; }

    public Node p_setting => view.p_setting;
    public Node p_my_profile => view.p_my_profile;
    public Slider slider_fx => view.slider_fx;
    public Slider slider_bgm => view.slider_bgm;
    public Image img_fx => view.img_fx;
    public Image img_bgm => view.img_bgm;
    public IReadOnlyList<string> sprites_fx => SettingView.sprites_fx;
    public IReadOnlyList<string> sprites_bgm => SettingView.sprites_bgm;
    public Image img_flag => view.img_flag;
    public InputField if_my_message => view.if_my_message;
    public Text text_nick => view.text_nick;
    public Text text_token => view.text_token;

    /// <summary>The account-link entry, shown only to anonymous accounts (the account panel's, when there is one).</summary>
    public Node? btn_anonymous { get; set; }

    /// <summary>Opens the account panel (user id, e-mail, provider, link, sign-out).</summary>
    public Action? OpenAccount { get; set; }

    /// <summary>Opens the region panel.</summary>
    public Action? OpenRegion { get; set; }

    /// <summary>Opens the flag chooser.</summary>
    public Action? OpenFlag { get; set; }

    /// <summary>The region name the region entry shows.</summary>
    public Func<string>? RegionName { get; set; }

    /// <summary>Vibration on; stored as "vibe".</summary>
    public bool isVibe { get; private set; } = true;

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>Volumes and switches from the stored settings (maximum volume, vibration and computer opponents on when absent).</summary>
    public void Start()
    {
        var settings = app.Host.Settings;
        slider_fx.SetValueWithoutNotify(settings.HasKey("fx") ? settings.GetFloat("fx", slider_fx.Max) : slider_fx.Max);
        CheckFxVolume();
        slider_bgm.SetValueWithoutNotify(settings.HasKey("bgm") ? settings.GetFloat("bgm", slider_bgm.Max) : slider_bgm.Max);
        CheckBGMVolume();
        isVibe = !(settings.HasKey("vibe") && settings.GetInt("vibe", 1) == 0);
        app.DB().isAiModeOn = !(settings.HasKey("aiModeOn") && settings.GetInt("aiModeOn", 1) == 0);
    }

    /// <summary>At the lobby's start: haptics and token registration follow the switches, which are drawn, and the flag picture.</summary>
    public void InitSetting()
    {
        var db = app.DB();
        app.Sound.HapticsOn = isVibe;
        if (app.Platform.Push is { } push) push.TokenRegistrationOnInitEnabled = db.pushOn;
        DrawSwitch(view.vibe, isVibe);
        DrawSwitch(view.push, db.pushOn);
        DrawSwitch(view.ai, db.isAiModeOn);
        DrawSwitch(view.request, db.requestOn);
        img_flag.PictureKey = app.ImageDb().FlagPicture(app.Host.Settings.GetInt("flag", 0));
    }

    public void OpenSetting()
    {
        var db = app.DB();
        btn_anonymous?.SetActive(db.isAnonymous);
        text_token.Content = db.token;
        img_flag.PictureKey = app.ImageDb().FlagPicture(db.flag);
        view.text_server.Content = RegionName?.Invoke() ?? "";
        UI.OpenPanel(p_setting);
    }

    /// <summary>Stores the volumes (only here) and closes the screen.</summary>
    public void CloseSetting()
    {
        app.Host.Settings.SetFloat("fx", slider_fx.Value);
        app.Host.Settings.SetFloat("bgm", slider_bgm.Value);
        UI.ClosePanel(p_setting);
    }

    /// <summary>Exactly 0 shows the muted picture and mutes effects and voices; both take the value as their volume.</summary>
    public void CheckFxVolume()
    {
        var value = slider_fx.Value;
        img_fx.PictureKey = sprites_fx[value == 0f ? 1 : 0];
        app.Sound.ApplyEffectsVolume(value);
    }

    public void CheckBGMVolume()
    {
        var value = slider_bgm.Value;
        img_bgm.PictureKey = sprites_bgm[value == 0f ? 1 : 0];
        app.Sound.ApplyMusicVolume(value);
    }

    public void SetVibe()
    {
        app.Sound.Click();
        isVibe = !isVibe;
        app.Sound.HapticsOn = isVibe;
        DrawSwitch(view.vibe, isVibe);
        app.Host.Settings.SetInt("vibe", isVibe ? 1 : 0);
    }

    public void SetPush()
    {
        app.Sound.Click();
        var db = app.DB();
        db.pushOn = !db.pushOn;
        if (app.Platform.Push is { } push) push.TokenRegistrationOnInitEnabled = db.pushOn;
        DrawSwitch(view.push, db.pushOn);
        app.Host.Start(CO_ChangePushOn(db.pushOn), p_setting.Parent);
    }

    public void SetAiMode()
    {
        app.Sound.Click();
        var db = app.DB();
        db.isAiModeOn = !db.isAiModeOn;
        DrawSwitch(view.ai, db.isAiModeOn);
        app.Host.Settings.SetInt("aiModeOn", db.isAiModeOn ? 1 : 0);
    }

    public void SetRequestOn()
    {
        app.Sound.Click();
        var db = app.DB();
        db.requestOn = !db.requestOn;
        DrawSwitch(view.request, db.requestOn);
        app.Host.Start(CO_ChangeRequestOn(db.requestOn), p_setting.Parent);
    }

    public IEnumerator CO_ChangePushOn(bool value) => CO_Switch(ChangePushOnPath, "pushOn", value);

    public IEnumerator CO_ChangeRequestOn(bool value) => CO_Switch(ChangeRequestOnPath, "requestOn", value);

    // A refused change keeps the switch as the player set it.
    private IEnumerator CO_Switch(string path, string field, bool value)
    {
        var ui = UI;
        ui.OpenMiniLoading();
        var call = app.Backend.Post(path, new BackendForm { { "id", app.DB().id ?? "" }, { field, value ? "1" : "0" } });
        yield return call;
        if (!call.IsSuccess) yield break;
        ui.CloseMiniLoading();
        ui.OpenToast(call.Is("success") ? ui.TransText("k_success_change") : ui.TransText("k_change_failed"));
    }

    public void OpenMyProfile()
    {
        var db = app.DB();
        text_nick.Content = db.res_nick ?? "";
        if_my_message.Text = db.my_message ?? "";
        UI.OpenPanel(p_my_profile);
    }

    public void CloseMyProfile() => UI.ClosePanel(p_my_profile);

    public void ChangeMSG()
    {
        var text = if_my_message.Text ?? "";
        if (string.IsNullOrWhiteSpace(text)) UI.OpenToast(UI.TransText("k_please_message_enter"));
        else app.Host.Start(CO_ChangeMSG(text), p_setting.Parent);
    }

    public IEnumerator CO_ChangeMSG(string text)
    {
        var ui = UI;
        ui.OpenMiniLoading();
        var call = app.Backend.Post(ChangeMyMessagePath, new BackendForm { { "id", app.DB().id ?? "" }, { "msg", text } });
        yield return call;
        if (!call.IsSuccess) yield break;
        ui.CloseMiniLoading();
        app.Host.Log.Log("ChangeMyMessage: " + call.Word);
        if (call.Is("success"))
        {
            ui.OpenToast(ui.TransText("k_success_change"));
            app.DB().my_message = text;
        }
        else ui.OpenToast(ui.TransText("k_error"));
    }

    /// <summary>Redraws what shows the player on this screen (after the lobby redrew the player).</summary>
    public void ShowPlayer()
    {
        var db = app.DB();
        img_flag.PictureKey = app.ImageDb().FlagPicture(db.flag);
        text_nick.Content = db.res_nick ?? "";
    }

    public void ShowToken(string token) => text_token.Content = token;

    public void AppQuit() => app.Quit();

    public void ApplicationExit() => app.Quit();

    private void DrawSwitch(SettingSwitch s, bool on) => UI.ChangeToggle(s.Text, s.Background, s.Handle, on);
}
