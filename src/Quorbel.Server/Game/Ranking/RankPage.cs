namespace Quorbel.Server.Game.Ranking;

/// <summary>One read of a ranking list: the player count, the asking player's standing (when asked for), the rows.</summary>
public sealed record RankPage(long TotalPlayers, Standing? Standing, long Offset, IReadOnlyList<(RankRow Row, long Rank)> Rows);
