namespace Quorbel.Server.Game.Accounts;

/// <summary>The profile values a client reports after a quick-play match.</summary>
public sealed record MatchReport(
    int Level, int Exp, long Gpoint, long Spoint, int Perfect, double Speed, int Score, int Combo, int Win);
