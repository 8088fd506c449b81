/*
 * Turns one player record from the backend into the card's fields and view, and runs the card's
 * buttons. ShowUserInfo starts the load, CO_GetUserInfo checks the answer, and _ShowInfo copies
 * the record, fills the view and opens the panel. The button handlers then act on the fields of
 * the player loaded last, so they depend on _ShowInfo having run. The signed-in player's own data,
 * the like list among it, lives in app.DB() and is shared with the rest of the client. The Open,
 * Close and Capture hooks must be set from outside for the gift, clan and picture actions to work.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Sharing;

namespace Quorbel.Client.Lobby;

/// <summary>
/// The player information card: loads any player's public record and shows it, and offers a like, a
/// friend request, a gift, the player's clan and sharing. Opened from the lobby (the own card), the
/// rankings, friends, chats and clans through <see cref="ShowUserInfo"/>.
/// </summary>
public sealed class ShowInfo
{
    public const string LoadInfoPath = "/Quorbel_24/UserInfo/LoadInfo_v2.php";
    public const string SendGoodPath = "/Quorbel_24/Friends/SendGood.php";
    public const string ShareFileName = "shared img.png";
    public const int LikeQuest = 6;

    private readonly ClientApp app;
    private readonly ShowInfoView view;
    /// <summary>
    /// Stays null until FriendRequester first finds no registered requester; the instance made then
    /// is reused.
    /// </summary>
    private CardFriendRequest? fallbackRequest;

    /// <summary>
    /// Subscribes to the view's buttons and does not unsubscribe, so a view should get one
    /// ShowInfo; a second one would handle each click again.
    /// </summary>
    public ShowInfo(ClientApp app, ShowInfoView view)
    {
        this.app = app;
        this.view = view;
        view.btn_close.Clicked += Close;
        view.btn_ok.Clicked += Close;
        view.btn_good.Clicked += Good;
        view.btn_request.Clicked += RequestFriend;
        view.btn_gift.Clicked += SendGift;
        view.clan.Clicked += ShowClanInfo;
        view.btn_share.Clicked += ShareInfo;
    }

    public ShowInfoView View => view;

    // ---- seams other features set ----

    /// <summary>Puts the shop into gift mode for a player (their skin object, id, nickname) and opens it.</summary>
    public Action<JsonObject, string, string>? OpenGiftShop { get; set; }

    /// <summary>Closes, without refreshing, the lists a gift takes over from (clan list, clan information, friends, ranking).</summary>
    public List<Action> CloseForGift { get; } = new();

    /// <summary>Opens the clan information of a clan id.</summary>
    public Action<string>? OpenClanInfo { get; set; }

    /// <summary>Writes a PNG picture of the whole screen to the given file; true when written. None on a device without capture.</summary>
    public Func<string, bool>? CaptureScreen { get; set; }

    // ---- the shown player ----
    public string id = "";
    public string nick = "";
    public string nick_color = "";
    public string token = "";
    public JsonObject json_skin = new();
    /// <summary>
    /// Like json_skin, a separate copy of the record's object, or an empty object when the record
    /// has none, so readers need no null check.
    /// </summary>
    public JsonObject clan_json = new();
    public int flag;
    public int exp;
    public int level;
    public int tier;
    public int glove;
    /// <summary>
    /// Shown number of likes, kept at zero or above both on load and when a like is taken back.
    /// </summary>
    public long good;
    /// <summary>
    /// Whether id is in the signed-in player's myGood list; Good flips it together with that list.
    /// </summary>
    public bool isGood;

    public Color color_alpha => ShowInfoView.LikedColor;

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>The signed-in player's card is the one shown.</summary>
    public bool IsOwnCard => id.Length > 0 && id == (app.DB().id ?? "");

    /// <summary>
    /// Runs on the panel's parent, because the panel itself may still be closed while the record
    /// loads; liking and sharing start on the panel instead.
    /// </summary>
    public SequenceHandle ShowUserInfo(string userId) => app.Host.Start(CO_GetUserInfo(userId), view.p_ShowInfo.Parent!);

    /// <summary>
    /// Posts the id and waits. The card opens only after the answer has parsed as a JSON object; on
    /// a failed call, an unknown player or an unreadable answer the fields keep the previous
    /// player.
    /// </summary>
    public IEnumerator CO_GetUserInfo(string userId)
    {
        app.Sound.Click();
        UI.OpenLoading();
        var call = app.Backend.Post(LoadInfoPath, new BackendForm { { "id", userId ?? "" } });
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseLoading();
        // The answer is either the bare word no_exist or a JSON object, so the word is tested
        // before parsing; trimming keeps stray white space from defeating the comparison.
        var answer = call.Text.Trim();
        if (answer == "no_exist")
        {
            UI.OpenToast(UI.TransText("k_not_exist_nick"));
            yield break;
        }
        if (JsonRead.Parse(answer, out var error) is not JsonObject record)
        {
            app.Host.Log.LogError("LoadInfo_v2: the answer is not a JSON object: " + error);
            yield break;
        }
        _ShowInfo(record);
    }

    /// <summary>
    /// The order matters here: id must be set before the like lookup, clan_json before ShowClan,
    /// and good and tier before they are drawn.
    /// </summary>
    public void _ShowInfo(JsonObject r)
    {
        var db = app.DB();
        var images = db.ImageDb;
        id = r.ReadString("id");
        nick = r.ReadString("nick");
        nick_color = r.ReadString("nick_color");
        // A deep clone has no parent node, so it can be handed to the gift shop or put into
        // another JSON tree without being tied to this record.
        json_skin = r["skin"] is JsonObject s ? (JsonObject)s.DeepClone() : new JsonObject();
        token = r.ReadString("token");
        view.skin.SetSkin(json_skin, true, images);
        clan_json = r["clan"] is JsonObject c ? (JsonObject)c.DeepClone() : new JsonObject();
        ShowClan();

        flag = r.ReadInt("flag");
        exp = r.ReadInt("exp");
        level = r.ReadInt("level");
        tier = r.ReadInt("tier");
        glove = r.ReadInt("glove");
        good = Math.Max(0, r.ReadLong("good"));

        view.text_nick.Content = "<color=" + nick_color + ">" + nick + "</color>";
        view.text_level.Content = level.ToString(CultureInfo.InvariantCulture);
        var need = DBManager.Cal_NeedExp(level);
        // The range is set before the value, so the new experience is not measured against the
        // previous player's maximum.
        view.slider_exp.Min = 0;
        view.slider_exp.Max = need;
        view.slider_exp.Value = exp;
        view.text_exp.Content = UIManager.CommaText(exp) + " / " + UIManager.CommaText(need);
        view.text_message.Content = r.ReadString("msg");

        // myGood is a JSON array of id strings; entries that are not plain values are passed over,
        // and an empty list gives false.
        isGood = db.myGood.Any(g => g is JsonValue v && JsonRead.AsString(v) == id);
        view.img_good.Color = isGood ? color_alpha : Color.White;

        // A tier beyond the table shows the last picture: with 8 pictures, tier 10 becomes 7. An
        // empty table has no last index, so the number is then left alone.
        if (images.tier.Count > 0 && tier >= images.tier.Count) tier = images.tier.Count - 1;
        ShowGood();
        view.img_flag.PictureKey = images.FlagPicture(flag);
        view.img_glove.PictureKey = images.GlovePicture(glove);
        view.img_tier.PictureKey = images.TierPicture(tier);

        var stats = r["stats"];
        view.text_att.Content = UIManager.CommaText(stats.ReadLong("attack"));
        view.text_hp.Content = UIManager.CommaText(stats.ReadLong("hp"));
        view.text_def.Content = UIManager.CommaText(stats.ReadLong("def"));
        view.text_critical.Content = UIManager.CommaText(stats.ReadLong("critical"));

        TextKey.Show(view.text_rank, app.Host.Localization, "k_rank_place", UIManager.CommaText(r.ReadLong("rank")));
        view.text_top.Content = r.ReadDouble("top").ToString("#,0.00", CultureInfo.InvariantCulture) + "%";
        view.text_gpoint.Content = UIManager.CommaText(r.ReadLong("gpoint"));
        view.text_spoint.Content = UIManager.CommaText(r.ReadLong("spoint"));
        // Kept in a variable because it is shown as the game count and is also the divisor of the
        // win rate.
        var plays = r.ReadLong("total_play");
        view.text_totalplay.Content = UIManager.CommaText(plays);
        view.text_combo.Content = UIManager.CommaText(r.ReadLong("combo"));
        view.text_perfect.Content = UIManager.CommaText(r.ReadLong("per"));
        view.text_score.Content = UIManager.CommaText(r.ReadLong("score"));
        view.text_odds.Content = OddsText(r.ReadLong("win"), plays);
        TextKey.Show(view.text_speed, app.Host.Localization, SpeedKey, SpeedValue(r.ReadFloat("speed")));

        // Only the value 1 enables the request button; any other number leaves it disabled.
        view.btn_request.Interactable = r.ReadInt("requeston") == 1;
        // Decided at each opening, so the shop hook has to be set before the card is shown for the
        // button to appear.
        view.btn_gift.SetActive(OpenGiftShop is not null);
        BringToFront(view.p_ShowInfo);
        UI.OpenPanel(view.p_ShowInfo);
    }

    /// <summary>Wins per game in percent with two decimals; a player without games shows "0.00%".</summary>
    public static string OddsText(long win, long totalPlay)
    {
        // The cast makes this a float division; with integers, 3 wins in 8 games would give 0
        // instead of 0.375, shown as "37.50%". The test on totalPlay avoids dividing by zero.
        var odds = totalPlay > 0 ? (float)win / totalPlay * 100f : 0f;
        return odds.ToString("0.00", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The reaction time with its unit (the seconds in red), in the player's language.</summary>
    public const string SpeedKey = "k_speed_value";

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign whatever the device's region; the
    /// unit comes from the text behind SpeedKey.
    /// </summary>
    public static string SpeedValue(float speed) => speed.ToString(CultureInfo.InvariantCulture);

    // ================= like =================

    public void Good()
    {
        if (IsOwnCard)
        {
            UI.OpenToast(UI.TransText("k_same_id_good"));
            return;
        }
        app.Host.Start(CO_Good(), view.p_ShowInfo);
    }

    /// <summary>
    /// Flips the like locally first, then posts the edited list, and touches the counter, colour
    /// and effects only once the call has come back successfully.
    /// </summary>
    public IEnumerator CO_Good()
    {
        var db = app.DB();
        var ui = UI;
        ui.OpenLoading();
        var wasGood = isGood;
        // The list is edited in place below, so going back needs a deep copy taken now; a plain
        // reference would change along with it.
        var before = (JsonArray)db.myGood.DeepClone();
        isGood = !isGood;
        if (wasGood)
        {
            // FindIndex gives -1 when the id is not in the list, and then nothing is removed.
            var at = db.myGood.ToList().FindIndex(g => g is JsonValue v && JsonRead.AsString(v) == id);
            if (at >= 0) db.myGood.RemoveAt(at);
        }
        else db.myGood.Add(id);

        // The request carries the whole list as JSON text, not just the change, so the list must
        // be edited before the form is built.
        var call = app.Backend.Post(SendGoodPath, new BackendForm
        {
            { "id", db.id ?? "" },
            { "friend_id", id },
            { "myGood", db.myGood.ToJsonString() },
        });
        yield return call;
        if (!call.IsSuccess)
        {
            // Nothing reached the backend: the like stays as it was.
            isGood = wasGood;
            // This puts a different array object into db, so other code should read db.myGood
            // again rather than hold on to the array.
            db.myGood = before;
            yield break;
        }
        ui.CloseLoading();
        if (call.Text.Trim() != "success") ui.OpenToast(ui.TransText("k_not_exist_nick"));

        if (isGood)
        {
            new UiEffects(app.Host).Burst(view.par_good, Vector2.Zero, "icon/heart", count: 10, distance: 160, size: 48);
            app.Sound.Pop();
            good += 1;
            view.img_good.Color = color_alpha;
            ui.SendPush(id, ui.Notices.Written("k_notice_like", db.nick ?? ""), ui.Notices.Written("k_notice_like_body"));
            // The quest advances only on giving a like, and only while a quest manager is
            // registered and this quest is not yet done.
            if (app.Host.Managers.Has<QuestManager>() && app.Get<QuestManager>() is { } quests && !quests.CheckDoneQuest(QuestManager.DailyQuest, LikeQuest))
            {
                quests.AddClearValue(QuestManager.DailyQuest, LikeQuest, 1);
                quests.UpdateQuest();
            }
        }
        else
        {
            app.Sound.Click();
            // Stops at zero, since the loaded count may already be 0 when a like is withdrawn.
            good = Math.Max(0, good - 1);
            view.img_good.Color = Color.White;
        }
        app.Sound.LightTap();
        ShowGood();
    }

    private void ShowGood() => view.text_good.Content = UIManager.ChangeNumber(good.ToString(CultureInfo.InvariantCulture));

    // ================= friend, gift, clan =================

    public void RequestFriend()
    {
        var ui = UI;
        if (id == nick)
        {
            ui.OpenToast(ui.TransText("k_no_new_version"));
            return;
        }
        if (IsOwnCard)
        {
            ui.OpenToast(ui.TransText("k_me_request"));
            return;
        }
        app.Sound.Click();
        FriendRequester().ReqeustFriend(id);
    }

    /// <summary>
    /// Asks for a registered requester at every call, so one registered later takes over from the
    /// fallback.
    /// </summary>
    private IFriendRequester FriendRequester()
    {
        if (app.Host.Managers.Has<IFriendRequester>() && app.Get<IFriendRequester>() is { } registered) return registered;
        return fallbackRequest ??= new CardFriendRequest(app, view.p_ShowInfo.Parent!);
    }

    /// <summary>
    /// Needs the shop hook. The card is hidden and the lists are closed before the shop opens, so
    /// that the shop is not left underneath them.
    /// </summary>
    public void SendGift()
    {
        if (OpenGiftShop is null)
        {
            app.Host.Log.LogError("SendGift: no shop to send a gift from");
            return;
        }
        view.p_ShowInfo.SetActive(false);
        // Iterates over a copy, because a callback that adds to or removes from CloseForGift would
        // otherwise break the loop with an exception.
        foreach (var close in CloseForGift.ToArray()) close();
        OpenGiftShop(json_skin, id, nick);
    }

    public void ShowClanInfo()
    {
        // A missing clan_id reads as "none"; that and an empty id both mean no clan, the same test
        // ShowClan uses to hide the badge.
        var clanId = clan_json.ReadString("clan_id", "none");
        if (clanId == "none" || clanId.Length == 0) return;
        if (OpenClanInfo is null)
        {
            app.Host.Log.LogError("ShowClanInfo: no clan information to open");
            return;
        }
        view.p_ShowInfo.SetActive(false);
        OpenClanInfo(clanId);
    }

    private void ShowClan()
    {
        var clanId = clan_json.ReadString("clan_id", "none");
        var has = clanId != "none" && clanId.Length > 0;
        // Visibility is set before the early return, so a player without a clan does not keep the
        // badge of the one shown before.
        view.clan.SetActive(has);
        view.text_clan_name.SetActive(has);
        if (!has) return;
        view.clan.Color = UIManager.StringToColor(clan_json.ReadString("clan_color"));
        view.img_clan_icon.PictureKey = app.DB().ImageDb.ClanIconPicture(clan_json.ReadInt("clan_icon"));
        view.text_clan_name.Content = clan_json.ReadString("clan_name");
    }

    // ================= share, close =================

    public void ShareInfo() => app.Host.Start(CO_Share(), view.p_ShowInfo);

    private IEnumerator CO_Share()
    {
        // Waits for the end of the frame so that the capture sees a finished picture of the
        // screen.
        yield return Wait.EndOfFrame;
        var file = Path.Combine(Path.GetTempPath(), ShareFileName);
        // False when no capture hook is set or the hook reports failure; sharing then goes ahead
        // with the text and link but no file.
        var captured = CaptureScreen is { } capture && capture(file);
        if (app.Platform.Share is not { } share)
        {
            app.Host.Log.LogError("ShareInfo: this device has no sharing");
            yield break;
        }
        var op = share.Share(new ShareRequest(captured ? file : null, "Download Link", "WELCOME TO Quorbel", app.Backend.UrlOf(LobbyManager.DownloadsPath)));
        yield return op;
        var result = op.Result;
        // The result can be null, in which case the operation's error is logged in its place.
        app.Host.Log.Log("Share result: " + (result?.Result ?? op.Error) + ", selected app: " + result?.Target);
    }

    public void Close() => UI.ClosePanel(view.p_ShowInfo);

    /// <summary>
    /// Puts a modal panel over every other layer of the screen (the currency bar included) but under the
    /// shell's covers and toasts; other parts reorder their layers after this one is built.
    /// </summary>
    public static void BringToFront(Node panel)
    {
        // The order of the two moves gives the layering: children a, panel, shell, b become a,
        // shell, b, panel, and then a, b, panel, shell. Swapped, the panel would cover the shell.
        panel.SetAsLastSibling();
        panel.Parent?.Find("shell")?.SetAsLastSibling();
    }
}
