namespace Quorbel.Server.Game.Ranking;

public interface IRankingStore
{
    Task<long> CountPlayersAsync(CancellationToken cancellationToken = default);

    /// <summary>The player's standing, or null for an unknown user.</summary>
    Task<Standing?> StandingAsync(RankMeasure measure, string uid, CancellationToken cancellationToken = default);

    /// <summary>Rows [offset, offset + count) of the order, each with its competition rank.</summary>
    Task<IReadOnlyList<(RankRow Row, long Rank)>> PageAsync(RankMeasure measure, long offset, int count, CancellationToken cancellationToken = default);

    /// <summary>
    /// A list page from one look at the order: <paramref name="offsetOf"/> places the page, given the standing of
    /// <paramref name="uid"/> (null when no uid is given). Null when a uid is given and unknown.
    /// </summary>
    Task<RankPage?> PageAsync(RankMeasure measure, string? uid, Func<Standing?, long> offsetOf, int count, CancellationToken cancellationToken = default);
}
