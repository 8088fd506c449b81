using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Game.Ranking;

namespace Quorbel.Server.Tests.Game;

/// <summary>
/// Rank reads skip the change log while the database reports no commit; a commit from a connection the
/// server does not own (another process, an operator's tool) must still reach the very next read.
/// </summary>
public sealed class RankChangeWatchTests
{
    private const string LoadRank = "Quorbel_24/Rank/LoadRank_v2.php";
    private const string GetMyRank = "Quorbel_24/Rank/GetMyRank.php";

    [Fact]
    public async Task A_slot_reads_the_same_value_until_another_connection_commits()
    {
        await using var server = await GameServer.StartAsync();
        await server.NewPlayerAsync();
        var watch = server.Services.GetRequiredService<RankChangeWatch>();

        // Repeated readings of a slot with no commit between them are asserted equal while they are gathered.
        var before = await ReadAllSlotsAsync(watch);

        await OutsideAsync(server, "UPDATE accounts SET msg = 'x'");
        var after = await ReadAllSlotsAsync(watch);
        var both = before.Keys.Intersect(after.Keys).ToList();
        Assert.NotEmpty(both);
        Assert.All(both, slot => Assert.NotEqual(before[slot], after[slot]));
    }

    [Fact]
    public async Task Reads_in_a_row_see_each_outside_write_at_once()
    {
        await using var server = await GameServer.StartAsync();
        var me = await server.NewPlayerAsync();
        await server.SeedAsync(12, i => (100 * (i + 1), 0, 0, 0)); // 100 … 1,200 points, me at 0

        for (var round = 1; round <= 6; round++)
        {
            // Reads on many request threads first, so every watch slot has marked the board as current.
            await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => me.JsonAsync(GetMyRank, ("id", me.Id))));

            var points = 1_200 + 50 * round;
            await OutsideAsync(server, $"UPDATE accounts SET gpoint = {points} WHERE uid = '{me.Id}'");
            var first = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));
            Assert.Equal(me.Id, first["player_db"]![0]!["id"]!.GetValue<string>());
            Assert.Equal(points, first["player_db"]![0]!["gpoint"]!.GetValue<long>());

            await OutsideAsync(server, $"UPDATE accounts SET gpoint = 0 WHERE uid = '{me.Id}'");
            await OutsideAsync(server, $"DELETE FROM accounts WHERE uid = 'seed{12 - round:D6}'");
            var around = await me.JsonAsync(GetMyRank, ("id", me.Id));
            Assert.Equal(13 - round, around["total_players"]!.GetValue<int>());
            Assert.Equal(me.Id, around["player_db"]!.AsArray()[^1]!["id"]!.GetValue<string>());
        }
    }

    private static async Task<Dictionary<int, long>> ReadAllSlotsAsync(RankChangeWatch watch)
    {
        // Readings come from whichever slot is free, so parallel reads touch several (which ones depends on the threads).
        var seen = new Dictionary<int, long>();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var readings = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () => await watch.ReadAsync())));
            foreach (var reading in readings)
            {
                var (slot, version) = reading!.Value;
                if (seen.TryGetValue(slot, out var earlier))
                {
                    Assert.Equal(earlier, version);
                }
                seen[slot] = version;
            }
        }
        return seen;
    }

    /// <summary>A commit on a connection of its own, outside the server's pool.</summary>
    private static async Task OutsideAsync(GameServer server, string sql)
    {
        var file = Path.Combine(server.DataFolder, "quorbel.db");
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
