namespace Quorbel.Server.Relay.Matches;

/// <summary>One seat of a match's seat list; <see cref="UserId"/> is null for a computer or an id not in the room.</summary>
internal sealed record MatchSeat(int Index, string? UserId, string Team);
