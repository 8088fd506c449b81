/*
 * Plays a new player's first visit through the real screens: sign in as a guest, choose a name,
 * reach the lobby, collect the calendar's gift, then rebuild the lobby. A live server and a
 * temporary folder are made for the test and removed after it. The steps build on one another,
 * since the rebuild proves something only once the gift has been collected.
 */
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Rewards;

/// <summary>The rewards as a new player meets them: signed in through the screens against the real server.</summary>
public sealed class LobbyRewardsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled in InitializeAsync, which xUnit awaits before the test runs, because a constructor
    /// cannot await the start.
    /// </summary>
    private LiveServer server = null!;
    private readonly string folder = TempFolder.Make("quorbel-lobby-rewards");

    public async Task InitializeAsync() => server = await LiveServer.StartAsync();

    /// <summary>
    /// The server is stopped first and the folder removed after it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        TempFolder.Remove(folder);
    }

    [Fact]
    public void The_lobby_opens_todays_calendar_by_itself_once_collected_not_again_on_a_rebuild_starts_both_timers_and_offers_roulette_and_upgrade_in_its_bar()
    {
        using var client = new TestClient(server.BaseAddress, folder);
        client.GuestToNickPanel();
        client.CreateNick("출석왕");
        client.WaitFor(() => client.LobbyReady, "the lobby");
        client.Settle();

        // Nothing has been clicked since the name was chosen, so the calendar must have opened by
        // itself.
        Assert.True(client.Ui.IsShown("p_daily_reward"));
        Assert.True(client.Ui.Find("p_lobby/p_menu/btn_roulette").ActiveInHierarchy);
        Assert.True(client.Ui.Find("p_lobby/p_menu/btn_upgrade").ActiveInHierarchy);
        Assert.True(client.Ui.Find("p_lobby/p_side_right/btn_time_reward").ActiveInHierarchy);
        Assert.True(client.App.Get<TimeReward>()!.Countdown.IsCountingDown);
        Assert.True(client.App.Get<RouletteManager>()!.Countdown.IsCountingDown);
        Assert.True(client.App.Get<GoodsManager>()!.IsCountingDown); // the free-gold timer still starts first

        // Read before collecting. The gold arrives after the confirm click, so the test waits for
        // the exact sum of 300 more.
        var gold = client.Db.gold;
        client.Ui.Click("btn_get_reward");
        client.WaitFor(() => client.Ui.IsShown("p_reward"), "the calendar's reward panel");
        client.Settle();
        Assert.False(client.Ui.IsShown("p_daily_reward"));
        client.Ui.Click("btn_reward_confirm");
        client.WaitFor(() => client.Db.gold == gold + 300, "day 1's 300 gold");

        // A rebuild of the lobby (as after a lost connection) leaves the collected calendar closed.
        client.App.LoadInGame();
        client.WaitFor(() => client.LobbyReady, "the rebuilt lobby");
        client.Settle();
        // Checked after Settle, so a calendar that opened late during the rebuild would be caught
        // too.
        Assert.False(client.Ui.IsShown("p_daily_reward"));

        client.Ui.Click("btn_roulette");
        client.Settle();
        Assert.True(client.Ui.IsShown("p_roulette"));
    }
}
