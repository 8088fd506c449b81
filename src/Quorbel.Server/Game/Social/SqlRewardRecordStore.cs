/*
 * Inserts a reported text for an account, then prunes that account's rows, so the table stays
 * bounded per uid.
 */
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Social;

public sealed class SqlRewardRecordStore(IDbConnectionFactory connections) : IRewardRecordStore
{
    /// <summary>Records kept per account: the newest ones, older ones pruned as new ones come in.</summary>
    public const int KeptPerAccount = 100;

    public async Task AddAsync(string uid, string content, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(
            "INSERT INTO reward_records (uid, content, recorded_at) VALUES (@uid, @content, @at)",
            new { uid, content, at = at.ToString("O") });
        // OFFSET 100 picks the 101st newest row, and it and lower ids go. With 100 rows or fewer
        // the subquery is NULL, the comparison is not true and nothing is deleted.
        await connection.ExecuteAsync(
            """
            DELETE FROM reward_records WHERE uid = @uid AND record_id <= (
                SELECT record_id FROM reward_records WHERE uid = @uid ORDER BY record_id DESC LIMIT 1 OFFSET @kept)
            """, new { uid, kept = KeptPerAccount });
    }
}
