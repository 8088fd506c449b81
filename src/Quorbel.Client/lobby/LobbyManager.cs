/*
 * Brings the lobby up after sign-in and keeps its player display current. The constructor only
 * wires buttons and hides the lobby; InitLobby then loads the record into the DBManager, and the
 * later steps read the player from there. Features take part by adding actions to Hooks before
 * InitLobby runs, and a hook that throws is logged without stopping the steps after it.
 * SetPlayerInfo is one of those steps and can also be called alone to redraw.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Lobby;

/// <summary>
/// Turns an account record into a running lobby: loads it into the profile store, shows the player,
/// starts the features beside the lobby (through <see cref="Hooks"/>), checks the client version and
/// registers the push token. Also the own card, the news and the community links.
/// </summary>
public sealed class LobbyManager
{
    public const string UpdateTokenPath = "/Quorbel_24/Login/UpdateToken.php";
    public const string DownloadsPath = "/Quorbel_24/SYSTEM/Downloads.php";

    private readonly ClientApp app;
    private readonly LobbyView view;
    private readonly Node owner;
    private readonly Node p_login;

    /// <summary>
    /// Subscribes to the view's buttons and never unsubscribes, so a view should get one manager
    /// only; a second would handle each click twice.
    /// </summary>
    public LobbyManager(ClientApp app, LobbyView view, Node owner, Node p_login, News news)
    {
        this.app = app;
        this.view = view;
        this.owner = owner;
        this.p_login = p_login;
        this.news = news;
        view.p_lobby.SetActive(false);
        view.btn_update.Clicked += GoUpdate;
        view.btn_my_info.Clicked += ShowMyInfo;
        view.btn_naver.Clicked += OpenNaver;
        view.btn_kakao.Clicked += OpenKakao;
        view.btn_news.Clicked += news.OpenNews;
        view.btn_close_news.Clicked += () => UI.ClosePanel(view.p_news);
        view.btn_tier.Clicked += () => UI.OpenPanel(view.p_tier_info);
        view.btn_close_tier_info.Clicked += () => UI.ClosePanel(view.p_tier_info);
    }

    public LobbyStartHooks Hooks { get; } = new();

    /// <summary>The lobby's view, for features that add their entries (<see cref="LobbyView.AddMenuButton"/>, <see cref="LobbyView.AddSideButton"/>).</summary>
    public LobbyView View => view;

    public Node p_lobby => view.p_lobby;
    public Node p_top_bar => view.p_top_bar;
    public Node p_game_select => view.p_game_select;
    public Node p_update => view.p_update;
    public Text text_level => view.text_level;
    public Text text_exp => view.text_exp;
    public Text text_nick => view.text_nick;
    public Text text_gpoint => view.text_gpoint;
    public Image img_tier => view.img_tier;
    public Image img_flag => view.img_flag;
    public Image img_glove => view.img_glove;
    public Slider slider_exp => view.slider_exp;
    public Text text_tier_info => view.text_tier_info;
    public Image img_tier_info => view.img_tier_info;
    public Skin mySkin => view.mySkin;
    public News news { get; }

    /// <summary>The community page and the open-chat page (settings).</summary>
    public string CommunityAddress { get; set; } = "https://cafe.naver.com/quorbel";
    public string OpenChatAddress { get; set; } = "https://open.kakao.com/o/quorbel";

    /// <summary>True once a record has been loaded and the lobby shown.</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// Looked up on each use, so the UIManager has to be registered by the time a handler or step
    /// runs, not when this object is built.
    /// </summary>
    private UIManager UI => app.Get<UIManager>()!;

    public void InitLobby(string record)
    {
        var ui = UI;
        var db = app.DB();
        var settings = app.Host.Settings;

        ui.OpenLoading();
        p_login.SetActive(false);
        p_lobby.SetActive(true);

        // A record the store rejects ends the start here, before any hook runs or IsReady is set.
        if (!db.InitDBSetup(record)) return;
        SetPlayerInfo();
        app.Host.Log.Log(record);

        Run(Hooks.Social);
        // Copies the record's flag into the local settings ahead of the Settings hooks, which can
        // then read the current value.
        settings.SetInt("flag", db.flag);
        Run(Hooks.DailyReward);
        // ShowDot also writes: on a new day it resets the stored flag to 0, so the dot returns on
        // later entries until OpenNews stores 1.
        view.obj_notify.SetActive(News.ShowDot(db.isToday, settings));
        Run(Hooks.Goods);
        CheckUpdate();
        // Same copy and guard as Run, written out because these hooks take the like count as an
        // argument.
        foreach (var hook in Hooks.MainQuestGood.ToArray()) Guard(() => hook(db.good));
        Run(Hooks.Settings);
        // Set even when some hooks failed, since Guard swallows their exceptions; it means the
        // steps have run, not that they succeeded.
        IsReady = true;
        app.Host.Start(CO_UpdateToken(), owner);
    }

    /// <summary>
    /// Does more than redraw: each call also runs the PlayerInfoShown hooks, updates the user info
    /// through ServiceManager if one is registered, and calls for the lobby music. InitPlayerData
    /// comes first, ahead of the reads that fill the view.
    /// </summary>
    public void SetPlayerInfo()
    {
        var db = app.DB();
        var images = app.ImageDb();
        db.InitPlayerData();

        // The experience needed at the current level is the bar's full length: 250 of a needed
        // 1000 fills a quarter.
        var need = DBManager.Cal_NeedExp(db.level);
        slider_exp.Min = 0;
        slider_exp.Max = need;
        slider_exp.Value = db.exp;
        text_exp.Content = UIManager.CommaText(db.exp) + " / " + UIManager.CommaText(need);
        text_level.Content = db.level.ToString();
        text_nick.Content = db.res_nick ?? "";

        img_glove.PictureKey = images.GlovePicture(db.glove);
        img_flag.PictureKey = images.FlagPicture(db.flag);
        img_tier.PictureKey = img_tier_info.PictureKey = images.TierPicture(db.tier);
        // A tier outside the name list gives an empty text instead of an index error; with five
        // names, -1 and 5 both do.
        text_tier_info.Content = db.tier >= 0 && db.tier < images.tier_name.Count ? UI.TransText(images.tier_name[db.tier]) : "";
        text_gpoint.Content = UIManager.CommaText(db.gpoint);

        mySkin.SetSkin(db.skin, true, images);
        Run(Hooks.PlayerInfoShown);
        app.Get<ServiceManager>()?.UpdateMyUserInfo();
        app.Sound.Lobby_BGM();
    }

    /// <summary>Whether a client of this version must update: lower than the start-up document's "version".</summary>
    public static bool NeedsUpdate(int clientVersion, JsonObject? data) => clientVersion < (data?.ReadInt("version") ?? 0);

    /// <summary>
    /// Opens the panel only for a strictly older client: 12 against a required 13 opens it, 13
    /// against 13 does not. Without a start-up document the required version counts as 0. InitLobby
    /// carries on with its remaining steps either way.
    /// </summary>
    public void CheckUpdate()
    {
        app.Host.Log.Log("앱버전 : " + ServiceManager.ClientVersion);
        if (NeedsUpdate(ServiceManager.ClientVersion, app.DB().data)) UI.OpenPanel(p_update);
    }

    public void GoUpdate()
    {
        app.Sound.Click();
        UI.OpenLink(app.Backend.UrlOf(DownloadsPath));
    }

    public void ShowMyInfo()
    {
        // The hook is read at click time, so a feature may set it after this object is built;
        // until then the button does nothing.
        if (Hooks.ShowInfoCard is { } open) open(app.DB().id ?? "");
    }

    public void OpenNaver() => UI.OpenLink(CommunityAddress);

    public void OpenKakao() => UI.OpenLink(OpenChatAddress);

    private IEnumerator CO_UpdateToken()
    {
        var db = app.DB();
        var call = app.Backend.Post(UpdateTokenPath, new BackendForm { { "id", db.id ?? "" }, { "token", db.token } });
        // Suspends until the post has finished, so the success check below sees its final result.
        yield return call;
        if (!call.IsSuccess) yield break;
        app.Host.Log.Log("UpdateToken");
        UI.CloseLoading();
    }

    private void Run(List<Action> hooks)
    {
        // Iterates over a copy, so a hook may add to or remove from its own list without breaking
        // the loop; an added one first runs the next time the list does.
        foreach (var hook in hooks.ToArray()) Guard(hook);
    }

    private void Guard(Action hook)
    {
        // Catches only what the hook throws before it returns; a coroutine it starts fails outside
        // this block once it has yielded.
        try { hook(); }
        catch (Exception e) { app.Host.Log.LogError("lobby start step failed: " + e.Message, e); }
    }
}
