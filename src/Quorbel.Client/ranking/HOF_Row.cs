/*
 * Fills one reusable hall-of-fame card from a server entry and remembers the winner's id. Pressing
 * the card passes that id to the showInfo callback given by the manager.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Ranking;

/// <summary>One hall-of-fame card: a past season's winner, opening that player's card when pressed.</summary>
public sealed class HOF_Row
{
    private readonly DBManager db;
    private readonly Action<string> showInfo;
    private readonly NoticeText notices;

    public HOF_Row(HOFRowView view, DBManager db, Action<string> showInfo, NoticeText notices)
    {
        this.notices = notices;
        View = view;
        this.db = db;
        this.showInfo = showInfo;
        // Subscribed once for the card's lifetime; the handler reads id at the press, so it
        // follows whichever winner was set last.
        view.Root.Clicked += ShowFriendInfo;
    }

    public HOFRowView View { get; }

    /// <summary>
    /// Empty until SetPlayer runs, and a press does nothing while it is empty.
    /// </summary>
    public string id = "";

    public void SetPlayer(JsonObject entry)
    {
        var images = db.ImageDb;
        id = entry.ReadString("id");
        UIManager.SetMyNickName(View.text_nick, entry.ReadInt("level"), entry.ReadString("nick"));
        // The server records the season under its Korean title ("시즌 3").
        View.text_season.Content = notices.Shown(entry.ReadString("season"));
        View.img_flag.PictureKey = images.FlagPicture(entry.ReadInt("flag"));
        View.img_glove.PictureKey = images.GlovePicture(entry.ReadInt("glove"));
        View.img_tier.PictureKey = images.TierPicture(entry.ReadInt("tier"));
        // A skin that is missing or not an object is passed on as null.
        View.skin.SetSkin(entry["skin"] as JsonObject, true, images);
    }

    public void ShowFriendInfo()
    {
        if (id.Length > 0) showInfo(id);
    }
}
