/*
 * Fills one reusable row of the clan list from a clan's JSON entry and reports taps on it.
 * ClanListManager creates the rows once, hides them all when a page arrives and calls SetList on
 * those it needs. The tap event passes the row itself, so the listener reads the clan_id the row
 * holds at that moment.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>One row of the clan list; a tap opens that clan's view.</summary>
public sealed class ClanList
{
    /// <summary>Gold, silver and bronze for the three best clans.</summary>
    public static readonly IReadOnlyList<Color> MedalColors =
        [Color.FromBytes(255, 205, 60), Color.FromBytes(200, 212, 228), Color.FromBytes(214, 140, 80)];

    private readonly ImageDB images;

    public ClanList(ClanRowView view, ImageDB images)
    {
        View = view;
        this.images = images;
        view.Root.Clicked += () => Tapped?.Invoke(this);
    }

    public ClanRowView View { get; }

    public event Action<ClanList>? Tapped;

    public JsonObject entry { get; private set; } = new();
    public string clan_id { get; private set; } = "";
    /// <summary>
    /// Whether the clan's clan_open value is exactly 1, not whether the row is visible.
    /// </summary>
    public bool isOpen { get; private set; }

    public void SetList(JsonObject clanEntry)
    {
        entry = clanEntry;
        clan_id = clanEntry.ReadString("clan_id");
        View.Root.SetActive(true);
        var mark = clanEntry["clan_mark"] as JsonObject;
        View.clan.Show(mark, images);
        // The name inside the mark comes first, with the entry's own clan_name as the fallback.
        View.text_clan_name.Content = mark.ReadString("clan_name", clanEntry.ReadString("clan_name"));
        View.text_member_count.Content = "[ " + ClanText.ArrayOf(clanEntry, "clan_members").Count + "/ " + ClanText.Capacity + " ]";
        View.text_description.Content = ClanText.Lines(clanEntry.ReadString("clan_description"));
        isOpen = clanEntry.ReadInt("clan_open") == 1;
        View.img_open.SetActive(isOpen);
        View.img_closed.SetActive(!isOpen);
        var rank = clanEntry.ReadLong("clan_rank");
        View.text_rank.Content = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Ranks 1 to 3 show a medal instead of the number: rank 1 takes MedalColors[0] and rank 3
        // takes MedalColors[2]. Rank 4, or a rank of 0, shows the number.
        var medal = rank is >= 1 and <= 3;
        View.text_rank.SetActive(!medal);
        View.img_medal.SetActive(medal);
        if (medal) View.img_medal.Color = MedalColors[(int)rank - 1];
        View.text_point.Content = ClanText.Short(clanEntry.ReadLong("clan_point"));
    }

    public void Hide() => View.Root.SetActive(false);
}
