namespace Quorbel.Server.Relay.Matches;

/// <summary>A room's match from its seat list on: started by "OnlinePlay", ended by "GameOver".</summary>
internal sealed class OpenMatch(IReadOnlyList<MatchSeat> seats, DateTimeOffset seatedAt)
{
    public DateTimeOffset SeatedAt { get; } = seatedAt;
    public IReadOnlyList<MatchSeat> Seats { get; } = seats;
    public DateTimeOffset? StartedAt { get; set; }
    public HashSet<int> Dead { get; } = new();
}
