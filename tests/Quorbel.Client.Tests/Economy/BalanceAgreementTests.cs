/*
 * Checks that balances changed by overlapping coroutines and saves end up the same on the client
 * and on a real server. Each test stores starting balances, builds a client from the account as it
 * then stands, starts credits through Goods and runs frames until the figures agree. OweAsync
 * records what the server has granted, and the last test leaves it out to see an ungranted credit
 * undone.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Tests.Rewards;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Economy;

/// <summary>Overlapping credits and spends add up, on the client and on the server that holds the balances.</summary>
public sealed class BalanceAgreementTests
{
    /// <summary>
    /// These texts are also the switch labels in the test. A text without a matching case runs the
    /// default branch, the energy upgrade.
    /// </summary>
    public static TheoryData<string> Interleavings => new() { "two credits close together", "a gold pack bought during a credit", "an upgrade during an energy credit" };

    [Theory]
    [MemberData(nameof(Interleavings))]
    public async Task Credits_and_spends_that_overlap_end_at_the_right_balance_locally_and_on_the_server(string interleaving)
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 1000, gem: 10, energy: 1, goldKey: 0);
        using var c = new RewardsClient(server, (await server.AccountAsync()).ToJsonString());
        c.Db.gold_data = (JsonArray)JsonNode.Parse("""[{"price":10,"gold":1000}]""")!;
        c.Goods.InitGoods();
        // Goods holds one reward type and value, so a second call overwrites them while the first
        // credit may still be running. The 0.3 s between the two gold credits lets the first get
        // under way before that happens.
        void Credit(string type, int value)
        {
            c.Goods.reward_type = type;
            c.Goods.reward_value = value;
            c.App.Host.Start(c.Goods.CO_GetReward(), c.Goods.View.Root);
        }

        (long Gold, long Gem, long Energy) expected;
        switch (interleaving)
        {
            case "two credits close together":
                await server.OweAsync(gold: 500); // two rewards the server granted: 300 and 200
                Credit("gold", 300);
                c.Run(0.3);
                Credit("gold", 200);
                // 1000 + 300 + 200 gold, with gems and energy untouched.
                expected = (1500, 10, 1);
                break;
            case "a gold pack bought during a credit":
                await server.OweAsync(gold: 300);
                Credit("gold", 300);
                c.Run(0.3);
                c.Ui.Click("btn_store");
                c.Run(0.5);
                c.Ui.Click("gold_pack_0/btn_buy");
                // 1000 + 300 credited + 1000 from the pack, and the pack's price of 10 takes all
                // 10 gems.
                expected = (2300, 0, 1);
                break;
            default:
                await server.OweAsync(energy: 2);
                Credit("energy", 2);
                c.Upgrade.Open_Upgrade();
                c.Run(0.6);
                c.Upgrade.UpGrade(0); // spends the one energy held while the credit of two counts up
                // 1 held + 2 credited - 1 spent leaves 2 energy.
                expected = (1000, 10, 2);
                break;
        }

        c.RunUntil(() => (c.Db.gold, c.Db.gem, c.Db.energy) == expected && !c.Shell.p_load_mini.Active, "the balances to settle");
        var onServer = (0L, 0L, 0L);
        // The server may lag behind the client, so it is read up to 200 times with 0.1 s of frames
        // between reads. If it never agrees, the last reading fails the assertion below.
        for (var i = 0; i < 200; i++)
        {
            var account = await server.AccountAsync();
            onServer = (account["gold"]!.GetValue<long>(), account["gem"]!.GetValue<long>(), account["energy"]!.GetValue<long>());
            if (onServer == expected) break;
            c.Run(0.1);
        }
        Assert.Equal(expected, onServer);
        // Three more seconds give a late count-up or correction time to show itself if it would
        // move the balances again.
        c.Run(3);
        Assert.Equal(expected, (c.Db.gold, c.Db.gem, c.Db.energy));
    }

    [Fact]
    public async Task A_save_the_server_does_not_take_is_corrected_to_the_servers_balances_once_nothing_else_explains_it()
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 1000, gem: 10, energy: 0, goldKey: 0);
        using var c = new RewardsClient(server, (await server.AccountAsync()).ToJsonString());
        // A reward the server never granted (a forged mail's, say) is counted in, saved, and then undone.
        c.Goods.reward_type = "gold";
        c.Goods.reward_value = 5000;
        c.App.Host.Start(c.Goods.CO_GetReward(), c.Goods.View.Root);
        // The order of the two waits matters: gold starts at 1000, so waiting for 1000 alone would
        // pass before the credit had happened.
        c.RunUntil(() => c.Db.gold == 6000, "the local credit");
        c.RunUntil(() => c.Db.gold == 1000, "the server's correction");
        Assert.Equal("1,000", c.Goods.View.text_gold.Content);
        Assert.Equal(1000, (await server.AccountAsync())["gold"]!.GetValue<long>());
    }
}
