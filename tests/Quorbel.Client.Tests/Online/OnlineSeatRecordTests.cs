/*
 * Plays quick matches through the server's relay hub and checks which stats end up on the seats.
 * Each test starts a networked OnlineTable, adds players, searches through QuickPlay and steps
 * frames until the game state is play, then reads brix_players from the clients.
 */
using Quorbel.Client.Account;
using Quorbel.Client.Match;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Online;

/// <summary>Over the server's relay hub the seats carry the accounts' numbers, and honest clients' seats are as they built them.</summary>
public sealed class OnlineSeatRecordTests
{
    [Fact]
    public async Task A_client_that_inflates_its_stats_is_seated_with_its_accounts_everywhere_while_an_honest_one_keeps_its_own()
    {
        await using var table = await OnlineTable.StartAsync(network: true);
        var a = await table.AddAsync("정직");
        var b = await table.AddAsync("변조");
        // Both accounts are new and alike, so b's account numbers are the ones a's client built for itself.
        var honest = a.App.DB().playerData;
        var forged = b.App.DB();
        forged.stats["attack"] = 999999;
        forged.stats["hp"] = 999999;
        forged.stats["def"] = 999999;
        forged.level = 99;
        forged.InitPlayerData();

        // The wait for a's room and the 90 frames after it put a in first; the expected seat order
        // of a, then b, rests on that.
        QuickPlay.Search(table, a);
        table.Run(1.5);
        QuickPlay.Search(table, b);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 20);

        foreach (var view in new[] { a, b })
        {
            Assert.Equal([a.Uid, b.Uid], view.Gm.brix_players.Select(p => p.id));
            foreach (var seat in view.Gm.brix_players)
            {
                // Both seats in both views are held to a's values, so a forged 999999 or level 99
                // showing on either client fails here.
                Assert.Equal(honest.ReadInt("attack"), seat.attack);
                Assert.Equal(honest.ReadInt("hp"), (int)seat.hp);
                Assert.Equal(honest.ReadInt("def"), seat.def);
                Assert.Equal(honest.ReadInt("level"), seat.level);
            }
        }
        Assert.DoesNotContain(a.Errors, e => e.Contains("relay: "));
    }

    [Fact]
    public async Task Computer_players_the_server_hands_out_fill_a_team_match_over_the_hub()
    {
        await using var table = await OnlineTable.StartAsync(network: true);
        var a = await table.AddAsync("혼자");
        QuickPlay.Search(table, a, team: true);
        table.RunUntil(() => a.Gm.gameState == GameState.play, "play", 30);

        Assert.Equal([false, true, true, true], a.Gm.brix_players.Select(p => p.isAi));
        // Seat 0 is the person and is skipped; the other three only have to stay within a
        // plausible range.
        Assert.All(a.Gm.brix_players.Skip(1), p => Assert.InRange(p.attack, 1, 10_000));
        Assert.DoesNotContain(a.Errors, e => e.Contains("relay: "));
    }
}
