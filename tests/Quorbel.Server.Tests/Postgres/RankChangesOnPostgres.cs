/*
 * Checks that a RankBoard misses no points change when PostgreSQL commits changes late or another
 * board prunes them. Each test seeds two accounts with 10 points, brings its boards up to date,
 * and then changes the accounts with plain SQL, past the game's own endpoints. The tests call
 * CatchUpAsync before they read a board, and expect the changed account to show its new points and
 * stand first.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Game;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

/// <summary>
/// Writers on PostgreSQL run side by side (other requests, other nodes), so their ranked changes may commit
/// in another order than they were made; the ranking order must still take in every one.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class RankChangesOnPostgres(TestPostgres postgres) : IOnPostgres
{
    [StoreFact]
    public async Task A_change_made_first_but_committed_last_still_reaches_the_ranking_order()
    {
        await using var server = await GameServer.StartAsync(TestStorage.On(postgres));
        await server.SeedAsync(2, _ => (10, 0, 0, 0));
        var board = server.Services.GetRequiredService<RankBoard>();
        var connections = server.Services.GetRequiredService<IDbConnectionFactory>();
        await board.CatchUpAsync();

        await using var slow = await connections.OpenAsync();
        await using var slowTransaction = await slow.BeginTransactionAsync();
        // The row changes now, but other connections see the old value until the commit, so
        // seed000000's change is made first and lands last.
        await slow.ExecuteAsync("UPDATE accounts SET gpoint = 70 WHERE uid = 'seed000000'", transaction: slowTransaction);
        await using (var quick = await connections.OpenAsync())
        {
            await quick.ExecuteAsync("UPDATE accounts SET gpoint = 50 WHERE uid = 'seed000001'");
        }
        // Takes in seed000001's change while the earlier one is still uncommitted. A board that
        // only remembered the newest change it had read would then pass over the late one.
        await board.CatchUpAsync();
        Assert.Equal(50, board.ValuesOf("seed000001")?.Gpoint);
        await slowTransaction.CommitAsync();

        await board.CatchUpAsync();
        Assert.Equal(70, board.ValuesOf("seed000000")?.Gpoint);
        Assert.Equal(1, board.StandingOf(RankMeasure.Points, "seed000000")?.Rank);
    }

    [StoreFact]
    public async Task A_board_that_another_node_pruned_past_still_reads_the_change()
    {
        await using var server = await GameServer.StartAsync(TestStorage.On(postgres));
        await server.SeedAsync(2, _ => (10, 0, 0, 0));
        var connections = server.Services.GetRequiredService<IDbConnectionFactory>();
        var writes = server.Services.GetRequiredService<IDbWriteQueue>();
        // Two nodes' boards on one database.
        using var watch = new RankChangeWatch(connections);
        var busy = new RankBoard(connections, writes, watch);
        var idle = new RankBoard(connections, writes, watch);
        await busy.CatchUpAsync();
        await idle.CatchUpAsync();

        await using (var connection = await connections.OpenAsync())
        {
            await connection.ExecuteAsync("UPDATE accounts SET gpoint = 99 WHERE uid = 'seed000000'");
            // Twice PruneAfter rows for the other account bury the one change that matters, so
            // that busy's catch-up has reason to prune rows that idle has not read yet.
            await connection.ExecuteAsync("INSERT INTO rank_changes (uid) SELECT 'seed000001' FROM generate_series(1, @n)",
                new { n = 2 * RankBoard.PruneAfter });
        }
        await busy.CatchUpAsync();
        // The prune runs on the write queue; a write queued after it completes after it.
        await writes.WriteAsync((_, _) => 0);

        await idle.CatchUpAsync();
        Assert.Equal(99, idle.ValuesOf("seed000000")?.Gpoint);
        Assert.Equal(1, idle.StandingOf(RankMeasure.Points, "seed000000")?.Rank);
    }
}
