namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// Where one player stands in a measure. <see cref="Position"/> is the place in the full order
/// (ties by user id, 1 = first); <see cref="Rank"/> is 1 + the number of players strictly better,
/// so equal values share a rank.
/// </summary>
public sealed record Standing(long Position, long Rank, long TotalPlayers)
{
    /// <summary>The rank as a percentage of all players (small is good), two decimals.</summary>
    public double Percent => TotalPlayers == 0 ? 0 : Math.Round(Rank * 100.0 / TotalPlayers, 2);
}
