/*
 * Checks the stat upgrade panel from button press to saved account. A press changes energy and
 * stat in the client at once, turns the buttons off and sends the save; the server's answer turns
 * them on again. The first test follows that path against a real server and reads the account
 * back, the second lets the save fail and looks at what the client keeps.
 */
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Rewards;

public sealed class UpgradeTests
{
    [Fact]
    public async Task An_upgrade_spends_one_energy_saves_the_stats_on_the_server_and_the_next_press_without_energy_is_refused()
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 0, gem: 0, energy: 1, goldKey: 0);
        // The stats must be in the database before the client is built, because the client takes
        // them from the account record passed on the next line. Four different values show up any
        // mix-up of order.
        await server.SqlAsync("""UPDATE accounts SET stats = '{"attack":1200,"hp":500,"def":40,"critical":7}' WHERE uid = @uid""");
        using var c = new RewardsClient(server, (await server.AccountAsync()).ToJsonString());

        c.Ui.Click("btn_upgrade");
        c.Run(0.6);
        Assert.Equal(["1,200", "500", "40", "7%"], Enumerable.Range(0, 4).Select(i => c.Ui.TextOf($"text_stat_{i}")));

        c.Ui.Click("btn_upgrade_3");
        Assert.Equal(0, c.Db.energy);
        // The panel writes the bare number after a press; the percent sign comes back when the
        // panel is filled on opening, as the end of this test shows.
        Assert.Equal("8", c.Ui.TextOf("text_stat_3")); // at once, and without its percent sign
        // The changed number is enlarged to 1.5 and shrinks back to 1 during the later 0.6 s run.
        Assert.Equal(1.5f, c.Upgrade.View.text_stats[3].LocalScale.Y);
        Assert.All(c.Upgrade.View.buttons, b => Assert.False(b.Interactable)); // no second press while saving
        Assert.Equal(8, c.Db.stats.ReadInt("critical"));
        // The buttons come back only when the save has been answered, so the server's record can
        // be read safely after this.
        c.RunUntil(() => c.Upgrade.View.buttons[0].Interactable, "the saved upgrade");
        c.Run(0.6);
        Assert.Equal(1f, c.Upgrade.View.text_stats[3].LocalScale.Y);

        var saved = await server.AccountAsync();
        Assert.Equal((1200, 500, 40, 8), (saved["stats"].ReadInt("attack"), saved["stats"].ReadInt("hp"), saved["stats"].ReadInt("def"), saved["stats"].ReadInt("critical")));
        Assert.Equal(0, saved.ReadInt("energy"));

        c.Ui.Click("btn_upgrade_0");
        c.Run(0.1);
        Assert.Equal(c.Shell.TransText("k_energy_enough"), c.Toast);
        // The refused press must leave the stat alone as well as show the toast.
        Assert.Equal(1200, c.Db.stats.ReadInt("attack"));

        c.Ui.Click("p_upgrade/window/btn_close");
        c.Run(0.5);
        c.Ui.Click("btn_upgrade");
        Assert.Equal("8%", c.Ui.TextOf("text_stat_3"));
    }

    [Fact]
    public void A_failed_save_keeps_the_point_and_the_spent_energy_and_the_buttons_off_until_the_panel_opens_again()
    {
        using var c = new RewardsClient(); // its backend does not answer
        // With two energy, the one left over shows that the buttons are off because of the failed
        // save and not for lack of energy.
        c.Db.energy = 2;
        c.Upgrade.Open_Upgrade();
        c.Upgrade.UpGrade(1);
        c.RunUntil(() => !c.Shell.p_load_mini.Active, "the failed save");
        // Index 1 is hp, which the offline account does not hold, so it counts from 0 to 1.
        // Nothing is rolled back when the save fails.
        Assert.Equal((1, 1), (c.Db.energy, c.Db.stats.ReadInt("hp")));
        Assert.All(c.Upgrade.View.buttons, b => Assert.False(b.Interactable));
        c.Upgrade.Open_Upgrade();
        Assert.All(c.Upgrade.View.buttons, b => Assert.True(b.Interactable));
    }
}
