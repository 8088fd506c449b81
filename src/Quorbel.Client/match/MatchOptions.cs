namespace Quorbel.Client.Match;

/// <summary>The options a match session runs with from its start to its end.</summary>
public sealed record MatchOptions
{
    /// <summary>Quick play (rewards, penalty notice); false for a custom room or offline practice.</summary>
    public bool IsPvP { get; init; }

    public bool IsTeam { get; init; }

    public bool IsItem { get; init; }

    public bool IsTutorial { get; init; }

    /// <summary>The picture set of the cards (0 fruits, 1 desserts, 2 gems).</summary>
    public int CardType { get; init; }

    /// <summary>Played through the relay: the room master decides, every client applies its events.</summary>
    public bool IsOnline { get; init; }
}
