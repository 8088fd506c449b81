/*
 * Keeps season winners in the hall_of_fame table, copying them from accounts so that later changes
 * to a player leave the recorded row as it was. Each call opens its own connection, and recording
 * runs its check and insert in one transaction.
 */
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.HallOfFame;

public sealed class SqlHallOfFameStore(IDbConnectionFactory connections) : IHallOfFameStore
{
    public async Task<long> CountAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM hall_of_fame");
    }

    public async Task<IReadOnlyList<HallOfFameEntry>> PageAsync(long offset, int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // The column aliases match the property names Dapper fills. Places are numbered uniquely
        // within a season, so consecutive pages neither repeat nor skip rows while the table is
        // unchanged.
        return (await connection.QueryAsync<HallOfFameEntry>(
            """
            SELECT uid AS Uid, nick AS Nick, level AS Level, season AS Season, flag AS Flag, glove AS Glove, tier AS Tier, skin AS Skin
            FROM hall_of_fame ORDER BY season_number DESC, place LIMIT @count OFFSET @offset
            """, new { count, offset })).ToList();
    }

    public async Task<int> RecordSeasonAsync(int seasonNumber, string title, int places, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Makes a repeat harmless: if SeasonKeeper stops after the insert but before saving its
        // state, the next check gets 0 here and goes on to save it.
        var done = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM hall_of_fame WHERE season_number = @seasonNumber", new { seasonNumber }, transaction);
        if (done > 0)
        {
            // Leaving without a commit rolls back the transaction, which has written nothing.
            return 0;
        }
        // The same order as the rank-point ranking; players without a single point are not winners.
        var written = await connection.ExecuteAsync(
            """
            INSERT INTO hall_of_fame (season_number, place, season, uid, nick, level, flag, glove, tier, skin)
            SELECT @seasonNumber, ROW_NUMBER() OVER (ORDER BY -gpoint, uid), @title, uid, nick, level, flag, glove, tier, skin
            FROM (SELECT * FROM accounts WHERE gpoint > 0 ORDER BY -gpoint, uid LIMIT @places) AS winners
            """, new { seasonNumber, title, places }, transaction);
        await transaction.CommitAsync(cancellationToken);
        return written;
    }
}
