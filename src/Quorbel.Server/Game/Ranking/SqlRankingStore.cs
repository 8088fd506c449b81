using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// Ranking answers from the maintained orders of <see cref="RankBoard"/>; only the shown rows'
/// public columns are read from the table, by user id.
/// </summary>
public sealed class SqlRankingStore(IDbConnectionFactory connections, RankBoard board) : IRankingStore
{
    private const string RowColumns =
        "uid AS Uid, nick AS Nick, nick_color AS NickColor, level AS Level, tier AS Tier, glove AS Glove, " +
        "gpoint AS Gpoint, spoint AS Spoint, good AS Good, gold AS Gold, speed AS Speed, skin AS Skin";

    public async Task<long> CountPlayersAsync(CancellationToken cancellationToken = default)
    {
        await board.CatchUpAsync(cancellationToken);
        return board.Count;
    }

    public async Task<Standing?> StandingAsync(RankMeasure measure, string uid, CancellationToken cancellationToken = default)
    {
        await board.CatchUpAsync(cancellationToken);
        return board.StandingOf(measure, uid);
    }

    public async Task<IReadOnlyList<(RankRow Row, long Rank)>> PageAsync(RankMeasure measure, long offset, int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await board.CatchUpAsync(connection, cancellationToken);
        return await RowsAsync(connection, measure, offset, count);
    }

    // The order is caught up once for the count, the standing and the rows: each catch-up asks the database whether anything changed.
    public async Task<RankPage?> PageAsync(RankMeasure measure, string? uid, Func<Standing?, long> offsetOf, int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await board.CatchUpAsync(connection, cancellationToken);
        var total = board.Count;
        Standing? standing = null;
        if (uid is not null && (standing = board.StandingOf(measure, uid)) is null)
        {
            return null;
        }
        var offset = offsetOf(standing);
        return new RankPage(total, standing, offset, await RowsAsync(connection, measure, offset, count));
    }

    private async Task<IReadOnlyList<(RankRow Row, long Rank)>> RowsAsync(System.Data.Common.DbConnection connection, RankMeasure measure, long offset, int count)
    {
        var entries = board.Page(measure, offset, count);
        var result = new List<(RankRow, long)>(entries.Count);
        if (entries.Count == 0)
        {
            return result;
        }
        var parameters = new DynamicParameters();
        var uids = SqlLists.In(parameters, "uid", entries.Select(e => e.Entry.Uid).ToArray());
        var rows = (await connection.QueryAsync<RankRow>($"SELECT {RowColumns} FROM accounts WHERE uid IN {uids}", parameters))
            .ToDictionary(r => r.Uid, StringComparer.Ordinal);
        foreach (var (entry, rank) in entries)
        {
            // An account deleted since the board was read is left out.
            if (rows.TryGetValue(entry.Uid, out var row))
            {
                result.Add((row, rank));
            }
        }
        return result;
    }
}
