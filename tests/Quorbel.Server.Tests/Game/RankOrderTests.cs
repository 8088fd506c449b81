/*
 * Compares ranking pages with an order worked out independently by SQL on the accounts table. The
 * first test mixes reported matches, seeded rows and direct writes, walks the pages of each
 * measure, and repeats a points page after a restart. The second lets many players report at once,
 * restarts the server and checks that the stored points, play counts and places survived.
 * SortedAsync supplies the expected order for the first test; the second derives its own from the
 * points it hands out.
 */
using Quorbel.Server.Tests.Support;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Tests.Game;

/// <summary>The ranking answers against the table itself, sorted and counted by SQLite, after writes that bypass the server.</summary>
public class RankOrderTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    /// <summary>
    /// The page field is a row offset in steps of ten, not a page number: 20 asks for the third
    /// page.
    /// </summary>
    private const string LoadRank = "Quorbel_24/Rank/LoadRank_v2.php";

    [StoreFact]
    public async Task Every_page_and_own_page_matches_the_table_sorted_by_sqlite_after_direct_writes()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var players = new[] { await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync() };
        // Few distinct values, so ties are everywhere; every fourth has no speed.
        await server.SeedAsync(57, i => (10 * (i % 6), i % 4 == 0 ? 0 : 0.5 + i % 5 / 10.0, i % 3, 100 * (i % 7)));
        await players[0].ReportMatchAsync(20, speed: 0.6);
        await players[1].ReportMatchAsync(50, speed: 0.5);
        await players[2].ReportMatchAsync(0, speed: 0.6);

        // Writes straight into the table, as an operator or another process would make them.
        var connections = server.Services.GetRequiredService<IDbConnectionFactory>();
        await using (var connection = await connections.OpenAsync())
        {
            await connection.ExecuteAsync("UPDATE accounts SET gpoint = 30, speed = 0 WHERE uid = @uid", new { uid = players[1].Id });
            // Seeded gold comes in whole hundreds, so 350 is a value no other row has: both
            // players must leave their tie at 300 and share a new place between 300 and 400.
            await connection.ExecuteAsync("UPDATE accounts SET good = good + 5, gold = 350 WHERE uid IN ('seed000003', 'seed000010')");
            await connection.ExecuteAsync("DELETE FROM accounts WHERE uid = 'seed000004'");
        }
        // These four are equal in every measure and, at 40 points, also tie with earlier seeds, so
        // rows added late must be merged into an existing tie.
        await server.SeedAsync(4, i => (40, 0.55, 2, 0), prefix: "late");

        foreach (var measure in RankMeasure.All)
        {
            var expected = await SortedAsync(connections, measure);
            // 3 players and 57 seeds, less the deleted one, plus 4 late ones make 63, hence the 7
            // pages below, the last with 3 rows.
            Assert.Equal(63, expected.Count);
            var seen = new List<(string Id, long Rank)>();
            for (var page = 0; page < expected.Count; page += 10)
            {
                var answer = await players[0].JsonAsync(LoadRank, ("id", players[0].Id), ("page", page.ToString(CultureInfo.InvariantCulture)),
                    ("rank_type", measure.RankType.ToString(CultureInfo.InvariantCulture)), ("isMyRank", "0"));
                Assert.Equal(7, answer["total_page"]!.GetValue<int>());
                Assert.Equal(page, answer["page"]!.GetValue<int>());
                seen.AddRange(answer["player_db"]!.AsArray().Select(r => (r!["id"]!.GetValue<string>(), r["rank"]!.GetValue<long>())));
            }
            // Lists are compared element by element, so players who share a rank must also come in
            // the same order as in the table, with none skipped or repeated across pages.
            Assert.Equal(expected, seen);

            foreach (var player in players)
            {
                // The place in the list decides the page, not the rank, because tied players share
                // a rank but may fall on different pages.
                var position = expected.FindIndex(e => e.Id == player.Id);
                var mine = await player.JsonAsync(LoadRank, ("id", player.Id), ("page", "0"),
                    ("rank_type", measure.RankType.ToString(CultureInfo.InvariantCulture)), ("isMyRank", "1"));
                // Integer division rounds down to the page's offset: position 27 gives 20. The
                // request asked for page 0, so the offset has to come from the player's place.
                Assert.Equal(position / 10 * 10, mine["page"]!.GetValue<int>());
                Assert.Contains(mine["player_db"]!.AsArray(), r => r!["id"]!.GetValue<string>() == player.Id);
            }
        }

        // After a restart the orders are rebuilt from the table alone.
        await server.Fixture.RestartAsync();
        // The factory is resolved again from the restarted server instead of reusing the one taken
        // before the restart.
        var points = await SortedAsync(connections: server.Services.GetRequiredService<IDbConnectionFactory>(), RankMeasure.Points);
        var first = await players[2].JsonAsync(LoadRank, ("id", players[2].Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));
        Assert.Equal(points.Take(10), first["player_db"]!.AsArray().Select(r => (r!["id"]!.GetValue<string>(), r["rank"]!.GetValue<long>())));
    }

    [StoreFact]
    public async Task Every_answered_match_report_is_stored_and_ranked_after_a_restart()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var players = new List<Player>();
        for (var i = 0; i < 24; i++)
        {
            players.Add(await server.NewPlayerAsync());
        }
        // Reports race each other across players; each player's own reports follow one another, as a client sends them.
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            for (var round = 1; round <= 4; round++)
            {
                // Scores stay 100 apart between players, with the round in the last digit, so
                // player 5 ends at 504 and no two players tie at the end.
                await p.ReportMatchAsync(100 * i + round);
                if (round == 2)
                {
                    // This opens a match that is never reported. The next round sets the points
                    // afresh, so its charge does not reach the final score, and the count of 4
                    // plays below shows that it is not counted as played.
                    Assert.Equal("success", await p.OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", p.Id)));
                }
            }
        })));

        await server.Fixture.RestartAsync();
        for (var i = 0; i < players.Count; i++)
        {
            var record = await players[i].RecordAsync();
            Assert.Equal(100 * i + 4, record["gpoint"]!.GetValue<long>());
            Assert.Equal(4, record["total_play"]!.GetValue<int>());
        }
        var top = await players[0].JsonAsync(LoadRank, ("id", players[0].Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));
        // Player 23 ends highest with 2304 points, so the first page runs from player 23 down to
        // player 14.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => players[23 - k].Id), top["player_db"]!.AsArray().Select(r => r!["id"]!.GetValue<string>()));
        var mine = await players[0].JsonAsync(LoadRank, ("id", players[0].Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "1"));
        // Player 0 ends with 4 points, last of 24 at position 23, which lies on the page at offset
        // 20.
        Assert.Equal(20, mine["page"]!.GetValue<int>());
    }

    /// <summary>The whole order as SQLite sorts it, each player with 1 + the number of players with a strictly better value.</summary>
    private static async Task<List<(string Id, long Rank)>> SortedAsync(IDbConnectionFactory connections, RankMeasure measure)
    {
        await using var connection = await connections.OpenAsync();
        // The key expressions are part of the SQL text because a parameter can carry only a value,
        // not an ordering.
        var ids = (await connection.QueryAsync<string>($"SELECT uid FROM accounts ORDER BY {measure.SortKey}")).ToList();
        var result = new List<(string, long)>();
        foreach (var id in ids)
        {
            // A smaller value key is better. Strictly smaller ones are counted, so equals share a
            // rank and the next one skips: two players tied at rank 1 are followed by rank 3.
            var better = await connection.ExecuteScalarAsync<long>(
                $"SELECT COUNT(*) FROM accounts WHERE ({measure.ValueKey}) < (SELECT {measure.ValueKey} FROM accounts WHERE uid = @id)", new { id });
            result.Add((id, better + 1));
        }
        return result;
    }
}
