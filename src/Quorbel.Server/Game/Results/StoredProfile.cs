namespace Quorbel.Server.Game.Results;

/// <summary>The stored values of an account a match report is held against.</summary>
public sealed record StoredProfile
{
    public long Gpoint { get; init; }
    public long Exp { get; init; }
    public long Level { get; init; }
    public long Tier { get; init; }
    public long Win { get; init; }
    public long Perfect { get; init; }
    public long Combo { get; init; }
    public long Score { get; init; }
    public double Speed { get; init; }
    public long MatchStartedAt { get; init; }
    public long MatchGpointBase { get; init; }
}
