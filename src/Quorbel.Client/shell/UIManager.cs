using System.Collections;
using System.Numerics;
using Quorbel.Client.Account;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Shell;

/// <summary>
/// The screen shell every feature reaches: loading covers, the toast queue, the error-report panel,
/// panel motions, and the small shared helpers (the stateless ones are static).
/// </summary>
public sealed partial class UIManager
{
    public const double CoverTimeout = 20.0;
    public const double ToastSeconds = 1.5;

    /// <summary>A long toast stays longer: this much more per character past <see cref="ToastShortLength"/>, up to <see cref="ToastLongestSeconds"/>.</summary>
    public const double ToastSecondsPerCharacter = 0.08;
    public const int ToastShortLength = 15;
    public const double ToastLongestSeconds = 4;

    /// <summary>How long a toast shows: 1.5 s for a short one, long enough to read a long one.</summary>
    public static double ToastDuration(string text)
    {
        var shown = System.Text.RegularExpressions.Regex.Replace(text, "<[^<>]*>", "").Length;
        return Math.Min(ToastLongestSeconds, ToastSeconds + Math.Max(0, shown - ToastShortLength) * ToastSecondsPerCharacter);
    }
    public const string PushPath = "/Quorbel_24/SYSTEM/FCM.php";

    private readonly ClientApp app;
    private readonly EngineHost host;

    public UIManager(ClientApp app, ShellView view, SoundManager sound)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Sound = sound ?? throw new ArgumentNullException(nameof(sound));
        host = app.Host;
        Notices = new NoticeText(host.Localization);
        view.btn_send.Clicked += Send_Error_Report;
        view.btn_close_error.Clicked += () => ClosePanel(p_error_report);
    }

    public ShellView View { get; }

    /// <summary>Fixed notices between players, written in Korean and read in each reader's language.</summary>
    public NoticeText Notices { get; }

    public SoundManager Sound { get; }

    public Node p_load => View.p_load;
    public Node p_load_mini => View.p_load_mini;
    public Node p_error_report => View.p_error_report;
    public Text text_error => View.text_error;
    public Node p_toast_root => View.p_toast_root;
    public Node p_toast => View.p_toast;
    public Text text_toast => View.text_toast;
    public Node p_tuto_start => View.p_tuto_start;
    public Node p_wait_player => View.p_wait_player;
    public Node p_match_on => View.p_match_on;
    public Node p_dissolve => View.p_dissolve;
    public Node uIDissolve => View.uIDissolve;

    /// <summary>The last error text given to <see cref="OpenErrorReport"/>; it goes into the report mail.</summary>
    public string error_code { get; private set; } = "";

    /// <summary>Queued toast texts.</summary>
    public List<string> toast_message { get; } = new();

    /// <summary>True while the toast queue runs.</summary>
    public bool isToastShow { get; private set; }

    // ---- covers ----

    /// <summary>Shows the full cover; this call's own 20-s timer hides it whatever happened meanwhile.</summary>
    public void OpenLoading() => OpenCover(p_load);

    public void CloseLoading() => p_load.SetActive(false);

    public void OpenMiniLoading() => OpenCover(p_load_mini);

    public void CloseMiniLoading() => p_load_mini.SetActive(false);

    private void OpenCover(Node cover)
    {
        cover.SetActive(true);
        // Bound to the shell, not the cover: closing and reopening the cover must not end this timer.
        host.Start(CO_HideAfter(cover, CoverTimeout), View.Root);
    }

    private static IEnumerator CO_HideAfter(Node cover, double seconds)
    {
        yield return Wait.Seconds(seconds);
        cover.SetActive(false);
    }

    // ---- toasts ----

    /// <summary>Queues a toast. Toasts queued together show newest first, 1.5 s each (longer ones longer, see ToastDuration); ones queued during a walk show in the next.</summary>
    public void OpenToast(string text)
    {
        toast_message.Add(text ?? "");
        if (isToastShow) return;
        isToastShow = true;
        p_toast_root.SetActive(true);
        host.Start(CO_Toast(), View.Root);
    }

    private IEnumerator CO_Toast()
    {
        // Everything queued in this frame belongs to the first walk.
        yield return Wait.EndOfFrame;
        while (isToastShow)
        {
            for (var i = toast_message.Count - 1; i >= 0; i--)
            {
                Sound.Notice();
                text_toast.Content = toast_message[i];
                // The previous toast's way out ends at its rest, so each toast slides in from there.
                host.Tweens.Kill(p_toast, complete: true);
                p_toast.SetActive(true);
                host.Tweens.LocalMoveY(p_toast, 900, 0.5);
                p_toast.RebuildLayout();
                yield return Wait.Seconds(ToastDuration(toast_message[i]));
                p_toast.SetActive(false);
                host.Tweens.LocalMoveY(p_toast, ShellView.ToastRestY, 0.2).SetEase(Ease.OutBack);
                toast_message.RemoveAt(i);
            }
            if (toast_message.Count == 0)
            {
                isToastShow = false;
                p_toast_root.SetActive(false);
            }
        }
    }

    /// <summary>A one-off toast outside the queue: the name, " - " and the kicked text, sliding down for 1 s.</summary>
    public void KickPlayer(string playerName)
    {
        Sound.Notice();
        p_toast_root.SetActive(true);
        text_toast.Content = playerName + " - " + TransText("k_kick_player");
        p_toast.SetActive(true);
        p_toast.RebuildLayout();
        host.Tweens.Kill(p_toast);
        p_toast.LocalPosition = new Vector3(0, ShellView.ToastRestY, 0);
        host.Tweens.LocalMove(p_toast, new Vector3(0, 900, 0), 1.0).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            p_toast.SetActive(false);
            if (!isToastShow) p_toast_root.SetActive(false);
        });
    }

    // ---- error report ----

    public void OpenErrorReport(string errorText)
    {
        error_code = errorText ?? "";
        text_error.Content = error_code;
        OpenPanel(p_error_report);
    }

    /// <summary>Opens the mail composer with the error report addressed to the contact address.</summary>
    public void Send_Error_Report()
    {
        var url = ReportMailUrl(withErrorCode: true);
        if (url is null) return;
        OpenLink(url);
    }

    /// <summary>
    /// Opens a web or mail address; when the system cannot (no browser, no mail program), a toast says so
    /// rather than the tap seeming to do nothing.
    /// </summary>
    public bool OpenLink(string url)
    {
        if (app.UrlOpener.OpenUrl(url, _ => app.Host.Inbox.Post(LinkFailed))) return true;
        LinkFailed();
        return false;
    }

    private void LinkFailed() => OpenToast(TransText("k_link_open_failed"));

    /// <summary>
    /// The "mailto:" address of the error report (with the error code) or of the contact mail (without):
    /// subject and body escaped so that no "+" is left. Null, and logged, when no contact address is set.
    /// </summary>
    public string? ReportMailUrl(bool withErrorCode)
    {
        var contact = app.Options.ContactAddress?.Trim();
        if (string.IsNullOrEmpty(contact) || !contact.Contains('@') || contact.Any(c => char.IsWhiteSpace(c) || c is '?' or '&' or '#'))
        {
            host.Log.LogError($"no usable contact address for the report mail: '{contact}'");
            return null;
        }
        var profile = app.ReportProfile() ?? ReportProfile.Empty;
        var device = app.Platform.Device;
        var body = TransText("k_write_contents")
            + "\n\n\n\n________Device Model : " + device.DeviceModel
            + "\n\nDevice OS : " + device.OperatingSystem
            + "\n\nUSER ID : " + profile.Id
            + "\n\nUSER Nick : " + profile.ResNick
            + "\n\nUSER Token : " + profile.Token
            + "\n\nProviderId : " + profile.ProviderId
            + "\n\nIsAnonymous : " + (profile.IsAnonymous ? "True" : "False")
            + "\n\nApp Version : " + device.AppVersion
            + (withErrorCode ? "\n\nERROR CODE : " + error_code : "")
            + "\n\n________";
        var address = EscapeURL(contact).Replace("%40", "@", StringComparison.Ordinal);
        return "mailto:" + address + "?subject=" + EscapeURL(TransText("k_bug_report")) + "&body=" + EscapeURL(body);
    }

    // ---- panels ----

    /// <summary>Click cue, shows the panel and scales its first child from 0 to 1 over 0.5 s (OutExpo).</summary>
    public void OpenPanel(Node panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Sound.Click();
        panel.SetActive(true);
        if (FirstChild(panel) is not { } child) return;
        host.Tweens.Kill(child);
        child.LocalScale = Vector3.Zero;
        host.Tweens.Scale(child, 1f, 0.5).SetEase(Ease.OutExpo);
    }

    /// <summary>Back cue, scales the first child to 0 over 0.2 s (InExpo), then hides the panel.</summary>
    public void ClosePanel(Node panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Sound.Back();
        if (FirstChild(panel) is not { } child)
        {
            panel.SetActive(false);
            return;
        }
        host.Tweens.Kill(child);
        host.Tweens.Scale(child, 0f, 0.2).SetEase(Ease.InExpo).OnComplete(() => panel.SetActive(false));
    }

    /// <summary>Click cue, shows the panel and slides its first child in from x −1200 over 0.5 s (OutBack).</summary>
    public void OpenSlide(Node panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Sound.Click();
        panel.SetActive(true);
        if (FirstChild(panel) is not { } child) return;
        host.Tweens.Kill(child);
        child.LocalPosition = new Vector3(-1200, 0, 0);
        host.Tweens.LocalMove(child, Vector3.Zero, 0.5).SetEase(Ease.OutBack);
    }

    /// <summary>Back cue, slides the first child out to x −1200 over 0.2 s (InBack), then hides the panel.</summary>
    public void CloseSlide(Node panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Sound.Back();
        if (FirstChild(panel) is not { } child)
        {
            panel.SetActive(false);
            return;
        }
        host.Tweens.Kill(child);
        var off = new Vector3(-1200, 0, 0);
        host.Tweens.LocalMove(child, off, 0.2).SetEase(Ease.InBack).OnComplete(() =>
        {
            child.LocalPosition = off;
            panel.SetActive(false);
        });
    }

    /// <summary>Click cue and an on/off switch drawing: "ON" with the background and the handle at x 60, or "OFF" without it at x −60.</summary>
    public void ChangeToggle(Text label, Node background, Node handle, bool on)
    {
        Sound.Click();
        DrawToggle(label, background, handle, on);
    }

    /// <summary>How far the "ON"/"OFF" word sits from the switch's middle, in the half the handle leaves free.</summary>
    public const float ToggleTextX = 35;

    /// <summary>An on/off switch drawn without the click cue (a switch shown as it already stands).</summary>
    public static void DrawToggle(Text label, Node background, Node handle, bool on)
    {
        label.Content = on ? "ON" : "OFF";
        background.SetActive(on);
        handle.LocalPosition = handle.LocalPosition with { X = on ? 60 : -60 };
        label.LocalPosition = label.LocalPosition with { X = on ? -ToggleTextX : ToggleTextX };
    }

    /// <summary>"&lt;size=60%&gt;Lv." + level + "&lt;/size&gt; " + nick.</summary>
    public static void SetMyNickName(Text text, int level, string nick) =>
        text.Content = "<size=60%>Lv." + level + "</size> " + nick;

    // ---- push to another player ----

    /// <summary>
    /// Asks the backend to send a push message to a player; fire and forget (a failure is only logged).
    /// A fixed notice goes out in the receiver's language, read from the flag of the receiver's user
    /// record (Korean when the record cannot be read); a player's own words go out as written.
    /// </summary>
    public SequenceHandle SendPush(string id, string title, string body) => host.Start(CO_SendPush(id, title, body), View.Root);

    private IEnumerator CO_SendPush(string id, string title, string body)
    {
        if (app.Host.Managers.Has<ServiceManager>() && app.Get<ServiceManager>() is { } services && !string.IsNullOrEmpty(id)
            && (Notices.In(Engine.Localisation.Localization.English, title) != title || Notices.In(Engine.Localisation.Localization.English, body) != body))
        {
            var card = services.GetUserInfo(id);
            yield return card;
            var flag = card.IsSuccess ? Social.SocialDb.ParseObject(card.Result).ReadInt("flag") : 0;
            var locale = LanguageManager.LocaleOfFlag(flag);
            title = Notices.In(locale, title);
            body = Notices.In(locale, body);
        }
        var call = app.Backend.Post(PushPath, new BackendForm { { "id", id ?? "" }, { "title", title ?? "" }, { "body", body ?? "" } });
        yield return call;
        if (call.IsSuccess) host.Log.Log("SendPush: " + call.Word);
    }

    // ---- localisation, chance and time through this client ----

    public string TransText(string key) => host.TransText(key);

    /// <summary>The key's entry in the selected locale, filled with the arguments (see <see cref="Engine.Localisation.Localization.Format"/>).</summary>
    public string TransFormat(string key, params object?[] args) => host.Localization.Format(key, args);

    /// <summary>A chance roll with a fraction (1 always succeeds; 0 still one time in ten million).</summary>
    public bool GetThisChanceResult(float chance) => GetThisChanceResult(host.Random, chance);

    /// <summary>A chance roll in percent (100 always, 0 never).</summary>
    public bool GetPercentage(float percent) => GetPercentage(host.Random, percent);

    public void ShuffleList<T>(IList<T> list) => ShuffleList(host.Random, list);

    /// <summary>Now in whole Unix seconds by this client's wall clock.</summary>
    public int GetTime() => GetTime(app.WallClock.GetUtcNow());

    private static Node? FirstChild(Node panel) => panel.ChildCount > 0 ? panel.GetChild(0) : null;
}
