namespace Quorbel.Server.Game.Ranking;

/// <summary>One player in one ranking order: the value key, ties broken by user id (ordinal, as SQLite compares text).</summary>
public readonly record struct RankEntry(RankKey Key, string Uid) : IComparable<RankEntry>
{
    public int CompareTo(RankEntry other)
    {
        var c = Key.CompareTo(other.Key);
        return c != 0 ? c : string.CompareOrdinal(Uid, other.Uid);
    }

    /// <summary>Sorts before every entry with this key or a worse one.</summary>
    public static RankEntry First(RankKey key) => new(key, string.Empty);
}
