/*
 * Builds the hall-of-fame panel's node tree once, in the constructor, and hands the nodes out as
 * read-only properties for HOF_Manager to wire and fill. The six cards go into rows in reading
 * order, and the manager pairs them with loaded entries by index. Cards and the empty notice start
 * hidden, so nothing shows until a page has been requested.
 */
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Ranking;

/// <summary>The hall of fame: a slide panel over the lobby with six winner cards a page.</summary>
public sealed class HOFView
{
    /// <summary>
    /// HOF_Manager takes its page size from this value, so changing it also changes the offsets
    /// requested and the page count. The grid below has room for three lines of two.
    /// </summary>
    public const int RowCount = 6;

    public HOFView(Node parent, Localization loc)
    {
        (p_hof, var w) = NodeKit.Panel(parent, "p_hof", loc, "k_hall_of_fame", 1000, 1660);
        btn_close_hof = NodeKit.IconButton(w, "btn_close_hof", "icon/close", 450, 780, 110);
        NodeKit.Picture(w, "img_trophy_left", "icon/trophy", -380, 820, 110, 110);

        for (var i = 0; i < RowCount; i++)
        {
            // Even indexes go left and odd ones right. The integer division moves down a line
            // after every second card: index 3 lands at x 235, y 440 - 1 * 450 = -10.
            var x = i % 2 == 0 ? -235f : 235f;
            var y = 440f - i / 2 * 450f;
            rows.Add(Card(w, $"hof_row_{i}", x, y));
        }

        text_no_data = NodeKit.Label(w, "text_no_data", loc, "k_hof_empty", 0, 200, 800, 120, 42, NodeKit.Dim);
        // Hidden until ShowPage finds a total of zero pages.
        text_no_data.SetActive(false);
        var bar = w.Add(new Node("hof_page_bar")).Place(0, -740, 900, 130);
        btn_back = NodeKit.IconButton(bar, "btn_hof_back", "icon/back", -220, 0, 120);
        var pageBg = bar.Add(new Image("page_bg", "ui/input") { SliceBorder = new Thickness(24) }).Place(0, 0, 240, 100);
        text_page = NodeKit.Plain(pageBg, "text_hof_page", "0 / 0", 0, 0, 220, 80, 40);
        btn_next = NodeKit.IconButton(bar, "btn_hof_next", "icon/play", 220, 0, 120);
    }

    public Image p_hof { get; }
    public Button btn_close_hof { get; }
    public Button btn_back { get; }
    public Button btn_next { get; }
    public Text text_page { get; }

    /// <summary>Shown while the hall of fame has nobody in it.</summary>
    public Text text_no_data { get; }
    public List<HOFRowView> rows { get; } = new();

    private static HOFRowView Card(Node parent, string name, float x, float y)
    {
        var card = parent.Add(new Button(name, "ui/tile")).Place(x, y, 450, 430);
        card.SliceBorder = new Thickness(30);
        var ribbon = card.Add(new Image("img_ribbon", "ui/ribbon") { SliceBorder = new Thickness(30), RaycastTarget = false }).Place(0, 180, 420, 76);
        var season = NodeKit.Plain(ribbon, "text_season", "", 0, 4, 380, 56, 32, Color.White);
        season.Outline = true;
        season.Bold = true;
        var skin = card.Add(new Skin("skin", 250));
        skin.LocalPosition = new(-40, 10, 0);
        var tier = NodeKit.Picture(card, "img_tier", "tier/0", 160, 80, 100, 100);
        var glove = NodeKit.Picture(card, "img_glove", "glove/0", 160, -40, 100, 100);
        var flag = NodeKit.Picture(card, "img_flag", "flag/0", -170, -150, 70, 50);
        var nick = NodeKit.Nickname(NodeKit.Plain(card, "text_nick", "", 30, -150, 330, 60, 36));
        nick.Alignment = Alignment.MiddleLeft;
        // A card appears only once an entry has been loaded for it.
        card.SetActive(false);
        return new HOFRowView(card, season, skin, tier, glove, flag, nick);
    }
}
