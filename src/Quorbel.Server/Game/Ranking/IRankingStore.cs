namespace Quorbel.Server.Game.Ranking;

public interface IRankingStore
{
    Task<long> CountPlayersAsync(CancellationToken cancellationToken = default);

    /// <summary>The player's standing, or null for an unknown user.</summary>
    Task<Standing?> StandingAsync(RankMeasure measure, string uid, CancellationToken cancellationToken = default);

    /// <summary>Rows [offset, offset + count) of the order, each with its competition rank.</summary>
    Task<IReadOnlyList<(RankRow Row, long Rank)>> PageAsync(RankMeasure measure, long offset, int count, CancellationToken cancellationToken = default);
}
