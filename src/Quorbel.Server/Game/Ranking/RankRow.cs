/*
 * Carries one account's columns from SqlRankingStore's query to RankingService's JSON rows; the
 * rank travels beside it, not in it.
 */
namespace Quorbel.Server.Game.Ranking;

/// <summary>The public columns of one ranked player.</summary>
public sealed record RankRow
{
    public required string Uid { get; init; }
    public required string Nick { get; init; }
    public required string NickColor { get; init; }
    public long Level { get; init; }
    public long Tier { get; init; }
    public long Glove { get; init; }
    public long Gpoint { get; init; }
    public long Spoint { get; init; }
    public long Good { get; init; }
    public long Gold { get; init; }
    /// <summary>
    /// Zero or less means no recorded speed, which RankKey sorts last.
    /// </summary>
    public double Speed { get; init; }
    /// <summary>
    /// Stored JSON text; a bare null is answered as an empty object.
    /// </summary>
    public required string Skin { get; init; }
}
