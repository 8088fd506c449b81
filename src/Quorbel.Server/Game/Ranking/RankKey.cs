namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// A player's value in one measure as a key where smaller is better: first <see cref="Group"/>
/// (1 for players without a recorded speed, who come last), then <see cref="Whole"/> descending
/// (points, likes, gold: more is better), then <see cref="Real"/> ascending (speed: lower is better).
/// The same order as the measures' index expressions in the database.
/// </summary>
public readonly record struct RankKey(int Group, long Whole, double Real) : IComparable<RankKey>
{
    public static RankKey Of(RankMeasure measure, RankValues values) => measure.RankType switch
    {
        0 => new(0, values.Gpoint, 0),
        1 => new(0, values.Spoint, 0),
        2 => new(0, values.Good, 0),
        3 => new(values.Speed <= 0 ? 1 : 0, 0, values.Speed),
        4 => new(0, values.Gold, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(measure), measure.Name, "unknown measure"),
    };

    public int CompareTo(RankKey other)
    {
        var c = Group.CompareTo(other.Group);
        if (c != 0)
        {
            return c;
        }
        c = other.Whole.CompareTo(Whole);
        return c != 0 ? c : Real.CompareTo(other.Real);
    }
}
