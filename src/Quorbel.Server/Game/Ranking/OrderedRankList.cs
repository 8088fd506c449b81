namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// A sorted list of entries with positions: chunks of at most <see cref="MaxChunk"/> sorted entries,
/// so an insert or removal moves at most one chunk and finding a position or the entry at one walks
/// only the chunk sizes. Not thread-safe; <see cref="RankBoard"/> guards it.
/// </summary>
public sealed class OrderedRankList
{
    public const int MaxChunk = 512;

    private readonly List<List<RankEntry>> chunks = [];

    public int Count { get; private set; }

    /// <summary>Builds the list from entries already sorted.</summary>
    public void Load(IReadOnlyList<RankEntry> sorted)
    {
        chunks.Clear();
        for (var i = 0; i < sorted.Count; i += MaxChunk / 2)
        {
            var chunk = new List<RankEntry>(MaxChunk);
            for (var j = i; j < Math.Min(sorted.Count, i + MaxChunk / 2); j++)
            {
                chunk.Add(sorted[j]);
            }
            chunks.Add(chunk);
        }
        Count = sorted.Count;
    }

    /// <summary>How many entries sort before <paramref name="probe"/>.</summary>
    public int CountBefore(RankEntry probe)
    {
        if (chunks.Count == 0)
        {
            return 0;
        }
        var c = ChunkFor(probe);
        var before = 0;
        for (var i = 0; i < c; i++)
        {
            before += chunks[i].Count;
        }
        return before + LowerBound(chunks[c], probe);
    }

    /// <summary>Up to <paramref name="count"/> entries from position <paramref name="offset"/> (0 = first).</summary>
    public List<RankEntry> Range(long offset, int count)
    {
        var result = new List<RankEntry>(Math.Max(0, Math.Min(count, Count)));
        if (offset < 0 || offset >= Count || count <= 0)
        {
            return result;
        }
        var skip = offset;
        var c = 0;
        while (c < chunks.Count && skip >= chunks[c].Count)
        {
            skip -= chunks[c].Count;
            c++;
        }
        for (var i = (int)skip; c < chunks.Count && result.Count < count; c++, i = 0)
        {
            var chunk = chunks[c];
            for (; i < chunk.Count && result.Count < count; i++)
            {
                result.Add(chunk[i]);
            }
        }
        return result;
    }

    public void Add(RankEntry entry)
    {
        if (chunks.Count == 0)
        {
            chunks.Add(new List<RankEntry>(MaxChunk) { entry });
            Count = 1;
            return;
        }
        var c = ChunkFor(entry);
        var chunk = chunks[c];
        chunk.Insert(LowerBound(chunk, entry), entry);
        Count++;
        if (chunk.Count > MaxChunk)
        {
            var tail = chunk.GetRange(MaxChunk / 2, chunk.Count - MaxChunk / 2);
            chunk.RemoveRange(MaxChunk / 2, chunk.Count - MaxChunk / 2);
            tail.Capacity = MaxChunk + 1;
            chunks.Insert(c + 1, tail);
        }
    }

    public bool Remove(RankEntry entry)
    {
        if (chunks.Count == 0)
        {
            return false;
        }
        var c = ChunkFor(entry);
        var chunk = chunks[c];
        var i = LowerBound(chunk, entry);
        if (i >= chunk.Count || chunk[i].CompareTo(entry) != 0)
        {
            return false;
        }
        chunk.RemoveAt(i);
        Count--;
        if (chunk.Count == 0)
        {
            chunks.RemoveAt(c);
        }
        return true;
    }

    /// <summary>The first chunk whose last entry is not before <paramref name="entry"/>, or the last chunk.</summary>
    private int ChunkFor(RankEntry entry)
    {
        int lo = 0, hi = chunks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (chunks[mid][^1].CompareTo(entry) >= 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    private static int LowerBound(List<RankEntry> chunk, RankEntry probe)
    {
        int lo = 0, hi = chunk.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (chunk[mid].CompareTo(probe) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
