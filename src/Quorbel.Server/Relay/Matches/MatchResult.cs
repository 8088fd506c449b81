namespace Quorbel.Server.Relay.Matches;

/// <summary>What the relay saw of one player's part in one finished match room.</summary>
public sealed record MatchResult(long MatchId, string RoomName, int Seat, bool IsWin, bool IsTeam, DateTimeOffset StartedAt, DateTimeOffset EndedAt);
