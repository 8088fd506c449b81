using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Social;

public sealed class SqlRewardRecordStore(IDbConnectionFactory connections) : IRewardRecordStore
{
    public async Task AddAsync(string uid, string content, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(
            "INSERT INTO reward_records (uid, content, recorded_at) VALUES (@uid, @content, @at)",
            new { uid, content, at = at.ToString("O") });
    }
}
