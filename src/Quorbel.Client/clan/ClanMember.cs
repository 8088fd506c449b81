/*
 * Fills one reusable card in two stages: what the entry and the clan record hold is shown at once,
 * and nickname, pictures and figure follow from a backend request. SetMemberInfo resets the card
 * and then starts CO_GetPlayerInfo; a further SetMemberInfo or a Hide stops a load still running.
 * IsDone reports that the load is over and IsLoaded that its data is shown, so code that waits
 * should watch IsDone.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>One card of the clan view: fills itself from a member or request entry and loads the player it names.</summary>
public sealed class ClanMember
{
    public const string PlayerInfoPath = "/Quorbel_24/CLAN/LoadClanPlayerInfo.php";

    private readonly ClientApp app;
    private SequenceHandle? loading;

    public ClanMember(ClientApp app, ClanMemberView view)
    {
        this.app = app;
        View = view;
        view.Root.Clicked += () => Tapped?.Invoke(this);
        view.Root.SetActive(false);
    }

    public ClanMemberView View { get; }

    public event Action<ClanMember>? Tapped;

    public string id { get; private set; } = "";
    public JsonObject member_info { get; private set; } = new();
    public string nick { get; private set; } = "";
    public string nick_color { get; private set; } = "";

    /// <summary>The player's card has been read and shown.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The card's load has ended, however it ended (the view's wait counts these).</summary>
    public bool IsDone { get; private set; }

    public bool IsChecked => View.img_check.Active;

    public void Check(bool on) => View.img_check.SetActive(on);

    public void Hide()
    {
        if (loading is { } h) app.Host.Stop(h);
        View.Root.SetActive(false);
        // A hidden card counts as finished, since its stopped load can no longer set this; a wait
        // for all cards would otherwise not end.
        IsDone = true;
    }

    /// <summary>Fills the card; on the members tab also the role badge and, for the own card, the own clan mark.</summary>
    public void SetMemberInfo(JsonObject entry, bool membersTab, JsonObject record)
    {
        // Cards are reused, so an answer still under way for the previous player must be stopped,
        // or it would write that player's nickname and pictures over the new entry.
        if (loading is { } h) app.Host.Stop(h);
        Check(false);
        View.Root.SetActive(true);
        id = entry.ReadString("id");
        member_info = (JsonObject)entry.DeepClone();
        nick = "";
        nick_color = "";
        IsLoaded = false;
        IsDone = false;
        View.obj_master.SetActive(false);
        View.obj_sub_master.SetActive(false);
        View.obj_member.SetActive(false);
        View.text_nick.Content = "";

        if (membersTab)
        {
            var points = ClanText.Short(entry.ReadLong("cpoint"));
            var role = ClanText.RoleOf(record, id);
            var (badge, text) = role switch
            {
                ClanText.Master => (View.obj_master, View.text_master_point),
                ClanText.SubMaster => (View.obj_sub_master, View.text_sub_master_point),
                _ => (View.obj_member, View.text_member_point),
            };
            badge.SetActive(true);
            text.Content = points;
            var db = app.DB();
            // Filling the own card also changes db: the own clan id and mark are taken over from
            // the record shown. A record without a "clan_mark" object gives the no-clan mark.
            if (id == db.id)
            {
                db.clan_id = record.ReadString("clan_id");
                db.clan = record["clan_mark"] is JsonObject mark ? (JsonObject)mark.DeepClone() : ClanText.NoClanMark();
            }
        }
        loading = app.Host.Start(CO_GetPlayerInfo(), View.Root);
    }

    private IEnumerator CO_GetPlayerInfo()
    {
        var call = app.Backend.Post(PlayerInfoPath, new BackendForm { { "id", id } });
        yield return call;
        // Set before the answer is examined, so a failed request or a missing player ends the wait
        // too. After a failed request the card stays visible with an empty nickname; for a missing
        // player it is hidden.
        IsDone = true;
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("LoadClanPlayerInfo failed: " + call.Error);
            yield break;
        }
        if (call.Is("no_exist") || call.Json is not JsonObject p)
        {
            View.Root.SetActive(false);
            yield break;
        }
        var images = app.ImageDb();
        nick = p.ReadString("nick");
        nick_color = p.ReadString("nick_color");
        UIManager.SetMyNickName(View.text_nick, p.ReadInt("level"), "<color=" + nick_color + ">" + nick + "</color>");
        View.img_flag.PictureKey = images.FlagPicture(p.ReadInt("flag"));
        View.img_glove.PictureKey = images.GlovePicture(p.ReadInt("glove"));
        View.img_tier.PictureKey = images.TierPicture(p.ReadInt("tier"));
        Dress(View.skin, p["skin"] as JsonObject ?? new JsonObject(), images);
        IsLoaded = true;
    }

    /// <summary>Dresses the member's figure with the shared figure dresser.</summary>
    private static void Dress(Engine.Scene.Node figure, JsonObject skin, ImageDB images)
    {
        // The previous figure is removed first, as a refilled card would otherwise stack figures.
        // The new one takes the shorter side of its holder, 130 for a 130 by 130 node.
        figure.DestroyChildren();
        var dressed = figure.Add(new Skin("figure", Math.Min(figure.Size.X, figure.Size.Y)));
        dressed.SetSkin(skin, bodyShown: true, images);
    }
}
