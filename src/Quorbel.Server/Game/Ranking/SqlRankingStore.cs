using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// Ranking answers from the maintained orders of <see cref="RankBoard"/>; only the shown rows'
/// public columns are read from the table, by user id.
/// </summary>
public sealed class SqlRankingStore(IDbConnectionFactory connections, RankBoard board) : IRankingStore
{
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

    private const string PlainRowColumns = "uid, nick, nick_color, level, tier, glove, gpoint, spoint, good, gold, speed, skin";

    private async Task<IReadOnlyList<(RankRow Row, long Rank)>> RowsAsync(System.Data.Common.DbConnection connection, RankMeasure measure, long offset, int count)
    {
        var entries = board.Page(measure, offset, count);
        var result = new List<(RankRow, long)>(entries.Count);
        if (entries.Count == 0)
        {
            return result;
        }
        // Read by position with typed getters (every column is NOT NULL text, integer or real on both stores):
        // mapping by name boxed each value of each row.
        await using var command = connection.CreateCommand();
        var names = new string[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "uid" + i;
            parameter.Value = entries[i].Entry.Uid;
            command.Parameters.Add(parameter);
            names[i] = "@uid" + i;
        }
        command.CommandText = $"SELECT {PlainRowColumns} FROM accounts WHERE uid IN ({string.Join(", ", names)})";
        var rows = new Dictionary<string, RankRow>(entries.Count, StringComparer.Ordinal);
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var row = new RankRow
                {
                    Uid = reader.GetString(0),
                    Nick = reader.GetString(1),
                    NickColor = reader.GetString(2),
                    Level = reader.GetInt64(3),
                    Tier = reader.GetInt64(4),
                    Glove = reader.GetInt64(5),
                    Gpoint = reader.GetInt64(6),
                    Spoint = reader.GetInt64(7),
                    Good = reader.GetInt64(8),
                    Gold = reader.GetInt64(9),
                    Speed = reader.GetDouble(10),
                    Skin = reader.GetString(11),
                };
                rows[row.Uid] = row;
            }
        }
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
