using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// Ranking queries written as row-value comparisons on each measure's sort key, so SQLite answers
/// a count or a page from the measure's index instead of sorting the whole table.
/// </summary>
public sealed class SqlRankingStore(IDbConnectionFactory connections) : IRankingStore
{
    private const string RowColumns =
        "uid AS Uid, nick AS Nick, nick_color AS NickColor, level AS Level, tier AS Tier, glove AS Glove, " +
        "gpoint AS Gpoint, spoint AS Spoint, good AS Good, gold AS Gold, speed AS Speed, skin AS Skin";

    public async Task<long> CountPlayersAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts");
    }

    public async Task<Standing?> StandingAsync(RankMeasure measure, string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var exists = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE uid = @uid", new { uid });
        if (exists == 0)
        {
            return null;
        }
        // Both counts are range counts on the measure's index.
        var ahead = await connection.ExecuteScalarAsync<long>(
            $"SELECT COUNT(*) FROM accounts WHERE ({measure.SortKey}) < (SELECT {measure.SortKey} FROM accounts WHERE uid = @uid)",
            new { uid });
        var better = await connection.ExecuteScalarAsync<long>(
            $"SELECT COUNT(*) FROM accounts WHERE ({measure.ValueKey}) < (SELECT {measure.ValueKey} FROM accounts WHERE uid = @uid)",
            new { uid });
        var total = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts");
        return new Standing(ahead + 1, better + 1, total);
    }

    public async Task<IReadOnlyList<(RankRow Row, long Rank)>> PageAsync(RankMeasure measure, long offset, int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var rows = (await connection.QueryAsync<RankRow>(
            $"SELECT {RowColumns} FROM accounts ORDER BY {measure.SortKey} LIMIT @count OFFSET @offset",
            new { count, offset })).ToList();
        var result = new List<(RankRow, long)>(rows.Count);
        if (rows.Count == 0)
        {
            return result;
        }
        var rank = 1 + await connection.ExecuteScalarAsync<long>(
            $"SELECT COUNT(*) FROM accounts WHERE ({measure.ValueKey}) < (SELECT {measure.ValueKey} FROM accounts WHERE uid = @uid)",
            new { uid = rows[0].Uid });
        for (var i = 0; i < rows.Count; i++)
        {
            // Equal values share the rank of the first of them; a new value takes its position.
            if (i > 0 && !SameValue(measure, rows[i - 1], rows[i]))
            {
                rank = offset + i + 1;
            }
            result.Add((rows[i], rank));
        }
        return result;
    }

    private static bool SameValue(RankMeasure measure, RankRow a, RankRow b) => measure.Name switch
    {
        "gpoint" => a.Gpoint == b.Gpoint,
        "spoint" => a.Spoint == b.Spoint,
        "good" => a.Good == b.Good,
        "gold" => a.Gold == b.Gold,
        "speed" => a.Speed.Equals(b.Speed),
        _ => false,
    };
}
