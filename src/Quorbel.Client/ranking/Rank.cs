/*
 * Turns one ranking entry into a visible row and keeps the player's id for the press that opens
 * their card. SetList does the filling: border, tier, then a medal or a plain rank number, avatar,
 * name and measure. For the first three places it can also fill a podium figure shared with the
 * list. The ranking type picks the measure, and speed alone goes through a localised text key.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Ranking;

/// <summary>One ranking row: fills its view from a ranking entry and opens that player's card when pressed.</summary>
public sealed class Rank
{
    public static readonly Color OwnBorder = new(0, 1, 0, 1);

    private readonly RankRowView view;
    private readonly DBManager db;
    /// <summary>
    /// Indexed by place minus one; it may hold fewer than three figures or none.
    /// </summary>
    private readonly IReadOnlyList<RankPlayer> podium;
    private readonly Action<string> showInfo;
    private readonly Localization loc;

    /// <param name="podium">The podium figures of places 1 to 3 (none for a list without a podium).</param>
    public Rank(RankRowView view, DBManager db, IReadOnlyList<RankPlayer> podium, Action<string> showInfo, Localization loc)
    {
        this.loc = loc;
        this.view = view;
        this.db = db;
        this.podium = podium;
        this.showInfo = showInfo;
        view.Root.Clicked += ShowUserInfo;
    }

    public RankRowView View => view;

    /// <summary>
    /// Overwritten by each SetList call; a press does nothing while it is empty.
    /// </summary>
    public string id = "";
    public string nick = "";
    public string nick_color = "";

    public void ShowUserInfo()
    {
        if (id.Length > 0) showInfo(id);
    }

    public void SetList(JsonObject entry, int rank_type, bool showRanker)
    {
        var images = db.ImageDb;
        id = entry.ReadString("id");
        nick = entry.ReadString("nick");
        nick_color = entry.ReadString("nick_color");
        var rank = entry.ReadLong("rank");
        var level = entry.ReadInt("level");
        var tier = entry.ReadInt("tier");

        // The length check keeps an entry without an id from matching a local player whose id is
        // also empty.
        view.img_border.Color = id.Length > 0 && id == db.id ? OwnBorder : Color.Black;
        // A tier beyond the picture table shows the last one: with 23 pictures, tier 30 becomes
        // 22. An empty table skips this, as the result would be -1.
        if (images.tier.Count > 0 && tier >= images.tier.Count) tier = images.tier.Count - 1;
        view.img_tier.PictureKey = images.TierPicture(tier);

        // Ranks outside 1 to 3, zero included, show the number instead of a medal, as does every
        // rank when showRanker is off.
        var medal = showRanker && rank is >= 1 and <= 3;
        view.text_rank.SetActive(!medal);
        view.img_medal.SetActive(medal);
        view.text_rank.Content = rank.ToString(CultureInfo.InvariantCulture);
        if (medal)
        {
            // The cast loses nothing, since the rank is known to be 1 to 3 here.
            var place = (int)rank;
            view.img_medal.Color = RankView.MedalColors[place - 1];
            // Without a figure for this place the row still keeps its medal. Figures are only
            // switched on here, so clearing old ones is up to the caller.
            if (place - 1 < podium.Count)
            {
                var figure = podium[place - 1];
                figure.SetActive(true);
                figure.SetPlayerRank(nick, level, entry["skin"] as JsonObject, images);
                figure.Tag = id;
            }
        }

        view.avatar.SetSkin(entry["skin"] as JsonObject, false, images);
        // Rich text: the level at half size, then the nickname in the entry's own colour.
        view.text_nick.Content = "<size=50%>Lv." + level + " </size><color=" + nick_color + ">" + nick + "</color>";
        // Type 3 is shown through its key, the other types as finished text from ValueText. A type
        // with no measure, such as 5, leaves the value label as it was.
        if (rank_type == 3) TextKey.Show(view.text_value, loc, SpeedKey, entry.ReadFloat("speed").ToString(CultureInfo.InvariantCulture));
        else if (ValueText(entry, rank_type) is { } value)
        {
            view.text_value.Tag = null;
            view.text_value.Content = value;
        }
    }

    /// <summary>The speed row's measure: the seconds and their unit, in the player's language.</summary>
    public const string SpeedKey = "k_rank_speed_value";

    /// <summary>The row's measure as shown for a ranking type (the speed's unit through <see cref="SpeedKey"/>); null for a type that has none.</summary>
    public static string? ValueText(JsonObject entry, int rank_type) => rank_type switch
    {
        0 => Short(entry, "gpoint"),
        1 => Short(entry, "spoint"),
        2 => Short(entry, "good"),
        4 => Short(entry, "gold") + " </color>GOLD",
        _ => null,
    };

    /// <summary>
    /// Negative amounts count as zero, so -40 reaches ChangeNumber as "0".
    /// </summary>
    private static string Short(JsonObject entry, string key) =>
        UIManager.ChangeNumber(Math.Max(0, entry.ReadLong(key)).ToString(CultureInfo.InvariantCulture));
}
