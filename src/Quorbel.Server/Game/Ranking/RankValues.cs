namespace Quorbel.Server.Game.Ranking;

/// <summary>The five ranked columns of one account.</summary>
public readonly record struct RankValues(long Gpoint, long Spoint, long Good, double Speed, long Gold);
