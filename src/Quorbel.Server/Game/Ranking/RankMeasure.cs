namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// One ranking order over the accounts table. Every measure is a key that sorts ascending, so
/// "better" always means "smaller key", and each order is served by one expression index
/// (migration 0100). Points, likes and gold sort by their negation; speed is better when lower,
/// with players who have no recorded speed (0) after everyone who has one. Ties go by user id.
/// </summary>
public sealed record RankMeasure(int RankType, string Name, string ValueKey)
{
    public string SortKey => $"{ValueKey}, uid";

    public static readonly IReadOnlyList<RankMeasure> All =
    [
        new(0, "gpoint", "-gpoint"),
        new(1, "spoint", "-spoint"),
        new(2, "good", "-good"),
        new(3, "speed", "(speed <= 0), speed"),
        new(4, "gold", "-gold"),
    ];

    public static RankMeasure Points => All[0];

    public static RankMeasure? ByType(int rankType) => rankType >= 0 && rankType < All.Count ? All[rankType] : null;
}
