/*
 * Keeps named text values as rows of the game_state table, with a connection opened for each call
 * and disposed when it ends.
 */
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Calendar;

public sealed class SqlGameStateStore(IDbConnectionFactory connections) : IGameStateStore
{
    public async Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // Gives null when no row has the key.
        return await connection.QuerySingleOrDefaultAsync<string?>("SELECT value FROM game_state WHERE key = @key", new { key });
    }

    public async Task SetAsync(string key, string value, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // Relies on key being unique: a first save inserts, a later one replaces the value.
        await connection.ExecuteAsync(
            "INSERT INTO game_state (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            new { key, value });
    }
}
