/*
 * Drives the ranking and hall-of-fame screens through a CardClient signed in as one of the seeded
 * players. InitializeAsync fills the server before each test, and the expected names, places and
 * values all follow from the formulas there, so changing one of those means reworking the
 * assertions. Page changes go through Load, which waits for the loading cover to go before rows
 * are read.
 */
using Quorbel.Client.Ranking;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Ranking;

/// <summary>The ranking and the hall of fame against the real server with thirteen seeded players.</summary>
public sealed class RankingTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync first, so both fields
    /// are set before a test body runs.
    /// </summary>
    private SeededServer server = null!;
    private SeededServer.Player me = null!;

    public async Task InitializeAsync()
    {
        server = await SeededServer.StartAsync();
        // Player i has 1000 − 50·i rank points: p00 is first. "me" has the 12th most.
        for (var i = 0; i < 13; i++)
        {
            var p = await server.AddPlayerAsync($"p{i:00}");
            // Each measure has a different leader: p00 has the most points, while p04's 12.5 beats
            // the other speeds, which run from 20 to 32. Levels start at 2, so p03 shows as Lv.5.
            await server.ReportAsync(p, gpoint: 1000 - 50 * i, speed: i == 4 ? 12.5 : 20 + i, level: 2 + i);
            // p06 leads in gold by far, with an amount large enough to be shown in millions.
            await server.SetGoldAsync(p, i == 6 ? 1_234_567 : 100 + i);
        }
        me = server.Players[11];
        // The seasons hold 6 and 3 winners, nine together, which makes one full page of six and a
        // second page of three.
        await server.RecordSeasonAsync(1, "시즌 1", 6);
        await server.RecordSeasonAsync(2, "시즌 2", 3);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static void Load(CardClient c, Action act)
    {
        act();
        // One frame lets the action bring up the loading cover; otherwise the wait below could
        // find it still hidden and end before the load began.
        c.App.Step();
        c.RunUntil(() => !c.Ui.p_load_mini.ActiveInHierarchy, "the page to load");
        c.Settle();
    }

    /// <summary>
    /// The view keeps its row objects and hides those a page does not fill, so the active ones are
    /// the page's real content.
    /// </summary>
    private static List<RankRowView> ShownRows(CardClient c) => c.Rank.View.rows.Where(r => r.Root.ActiveInHierarchy).ToList();

    [Fact]
    public void The_ranking_pages_through_points_with_medals_and_a_podium_and_refuses_past_the_last_page()
    {
        using var c = new CardClient(server, me);
        var d = c.Driver;
        Load(c, c.Rank.OpenRank);
        Assert.True(d.IsShown("p_rank") && c.Rank.isOpen);
        Assert.Equal("1 / 2", d.TextOf("text_page"));
        var rows = ShownRows(c);
        // Thirteen players at ten to a page leave three for page 2.
        Assert.Equal(10, rows.Count);
        // Place 2: the second medal instead of the number, and the second podium figure.
        Assert.True(rows[1].img_medal.ActiveInHierarchy);
        Assert.False(rows[1].text_rank.ActiveInHierarchy);
        Assert.Equal(RankView.MedalColors[1], rows[1].img_medal.Color);
        Assert.Equal("<size=60%>Lv.3</size> p01", c.Rank.View.podium_players[1].text_nick.Content);
        Assert.Equal("<size=60%>Lv.2</size> p00", c.Rank.View.podium_players[0].text_nick.Content);
        // Place 4 is the first without a medal, so its number shows. It belongs to p03, with 1000
        // − 50 · 3 = 850 points.
        Assert.True(rows[3].text_rank.ActiveInHierarchy);
        Assert.Equal("4", rows[3].text_rank.Content);
        Assert.Equal("850", rows[3].text_value.Content);
        Assert.Contains("p03", rows[3].text_nick.Content);
        Assert.StartsWith("<size=50%>Lv.5 </size><color=", rows[3].text_nick.Content);
        Assert.All(rows, r => Assert.Equal(Color.Black, r.img_border.Color));

        Load(c, () => d.Click("btn_next_page"));
        rows = ShownRows(c);
        Assert.Equal(3, rows.Count);
        Assert.Equal("2 / 2", d.TextOf("text_page"));
        // The signed-in player's row has the green border.
        Assert.Equal(Rank.OwnBorder, rows[1].img_border.Color);
        // Page 2 starts at place 11, so its second row is place 12, the signed-in p11.
        Assert.Equal("12", rows[1].text_rank.Content);

        // Clicked without Load, because a refused page shows a toast and starts no loading.
        d.Click("btn_next_page");
        Assert.Equal(c.App.Host.TransText("k_last_page"), c.Toast);
        Assert.False(c.Ui.p_load_mini.ActiveInHierarchy);

        Load(c, () => d.Click("btn_back_page"));
        Assert.Equal("1 / 2", d.TextOf("text_page"));
        // Back on the first page loads the first page again.
        Load(c, () => d.Click("btn_back_page"));
        Assert.Equal("1 / 2", d.TextOf("text_page"));
        Assert.Equal(10, ShownRows(c).Count);

        d.Click("btn_close_rank");
        Assert.False(d.IsShown("p_rank") || c.Rank.isOpen);
    }

    [Fact]
    public void My_rank_jumps_to_the_players_page_and_the_tabs_switch_the_measure()
    {
        using var c = new CardClient(server, me);
        var d = c.Driver;
        Load(c, c.Rank.OpenRank);
        Load(c, () => d.Click("btn_my_rank"));
        Assert.Equal("2 / 2", d.TextOf("text_page"));
        Assert.Contains(ShownRows(c), r => r.img_border.Color == Rank.OwnBorder);
        // Back from the jumped-to page goes to the page before it.
        Load(c, () => d.Click("btn_back_page"));
        Assert.Equal("1 / 2", d.TextOf("text_page"));

        Load(c, () => d.Click("tab_3"));
        // The chosen tab cannot be pressed again, and the one left behind becomes pressable.
        Assert.False(c.Rank.View.tab_buttons[3].Interactable);
        Assert.True(c.Rank.View.tab_highlights[3].ActiveInHierarchy);
        Assert.True(c.Rank.View.tab_buttons[0].Interactable);
        Assert.False(c.Rank.View.tab_highlights[0].ActiveInHierarchy);
        var fastest = ShownRows(c)[0];
        Assert.Contains("p04", fastest.text_nick.Content);
        Assert.Equal("12.5 <color=#FF5454> 초", fastest.text_value.Content);

        Load(c, () => d.Click("tab_4"));
        Assert.Contains("p06", ShownRows(c)[0].text_nick.Content);
        // 1,234,567 gold is shortened to 1.2 M.
        Assert.Equal("1.2<color=#fff000><size=90%> M </color>GOLD", ShownRows(c)[0].text_value.Content);
    }

    [Fact]
    public void A_ranking_row_opens_that_players_card()
    {
        using var c = new CardClient(server, me);
        Load(c, c.Rank.OpenRank);
        // Row names count from zero, so rank_row_2 is place 3, held by p02.
        c.Driver.Click("rank_row_2");
        c.RunUntil(() => c.Driver.IsShown("p_ShowInfo") && !c.Ui.p_load.ActiveInHierarchy, "the card");
        c.Settle();
        Assert.Contains("p02", c.Driver.TextOf("p_ShowInfo/window/text_nick"));
    }

    [Fact]
    public void The_hall_of_fame_pages_six_winners_at_a_time_and_opens_their_cards()
    {
        using var c = new CardClient(server, me);
        var d = c.Driver;
        var open = c.Hof.OpenHOF();
        // Opening is a running operation of its own: it has to finish before the wait for the
        // first page's loading cover makes sense.
        c.RunUntil(() => open.IsDone, "the hall of fame");
        c.RunUntil(() => !c.Ui.p_load_mini.ActiveInHierarchy, "the first page");
        c.Settle();
        Assert.True(d.IsShown("p_hof"));
        Assert.Equal("1 / 2", d.TextOf("text_hof_page"));
        var shown = c.Hof.Rows.Where(r => r.View.Root.ActiveInHierarchy).ToList();
        Assert.Equal(6, shown.Count);
        // Newest season first.
        Assert.Equal("시즌 2", shown[0].View.text_season.Content);
        Assert.Equal("<size=60%>Lv.2</size> p00", shown[0].View.text_nick.Content);

        Load(c, () => d.Click("btn_hof_next"));
        Assert.Equal("2 / 2", d.TextOf("text_hof_page"));
        Assert.Equal(3, c.Hof.Rows.Count(r => r.View.Root.ActiveInHierarchy));
        d.Click("btn_hof_next");
        Assert.Equal(c.App.Host.TransText("k_last_page"), c.Toast);

        d.Click("hof_row_0");
        c.RunUntil(() => d.IsShown("p_ShowInfo") && !c.Ui.p_load.ActiveInHierarchy, "the card");
        c.Settle();
        // Row 0 now holds the first entry of page 2, so the card is compared with the id that row
        // carries at the moment.
        Assert.Equal(c.Hof.Rows[0].id, c.Card.id);
    }

    /// <summary>
    /// Pages are the count divided by six, rounded up: 6 fills one page and 7 needs a second. A
    /// trailing line break is tolerated, while text that is no number, or a negative one, gives no
    /// pages.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("5", 1)]
    [InlineData("6", 1)]
    [InlineData("7", 2)]
    [InlineData("12\n", 2)]
    [InlineData("many", 0)]
    [InlineData("-6", 0)]
    public void The_hall_of_fame_has_as_many_pages_as_its_entries_fill(string count, long pages) =>
        Assert.Equal(pages, HOF_Manager.PagesFor(count));
}
