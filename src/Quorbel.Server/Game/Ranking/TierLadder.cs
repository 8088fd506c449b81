using Quorbel.Server.Game.Content;

namespace Quorbel.Server.Game.Ranking;

/// <summary>The eleven tiers (0 best … 10 lowest): which tier a point total earns, what a defeat costs, the match class.</summary>
public sealed class TierLadder
{
    public const int TierCount = 11;
    public const string FileName = "tiers.json";

    private readonly long[] minPoints;
    private readonly int[] defeatLoss;
    private readonly string[] classLetters;

    public TierLadder(IReadOnlyList<long> minPoints, IReadOnlyList<int> defeatLoss, IReadOnlyList<string> classLetters)
    {
        if (minPoints.Count != TierCount || defeatLoss.Count != TierCount || classLetters.Count != TierCount)
        {
            throw new InvalidDataException($"{FileName}: every table needs {TierCount} entries, one per tier.");
        }
        for (var i = 1; i < TierCount; i++)
        {
            if (minPoints[i] >= minPoints[i - 1])
            {
                throw new InvalidDataException($"{FileName}: minPoints must fall from tier 0 to tier 10.");
            }
        }
        if (minPoints[TierCount - 1] != 0)
        {
            throw new InvalidDataException($"{FileName}: the lowest tier must start at 0 points.");
        }
        this.minPoints = minPoints.ToArray();
        this.defeatLoss = defeatLoss.ToArray();
        this.classLetters = classLetters.ToArray();
    }

    public static TierLadder Load(GameContentFolder content)
    {
        var json = content.ReadObject(FileName);
        return new TierLadder(
            ContentJson.List<long>(json, "minPoints", FileName),
            ContentJson.List<int>(json, "defeatLoss", FileName),
            ContentJson.List<string>(json, "classLetters", FileName));
    }

    public int TierFor(long points)
    {
        for (var tier = 0; tier < TierCount; tier++)
        {
            if (points >= minPoints[tier])
            {
                return tier;
            }
        }
        return TierCount - 1;
    }

    /// <summary>Rank points a defeat costs at a tier; a tier outside the ladder costs nothing.</summary>
    public int DefeatLoss(int tier) => tier is >= 0 and < TierCount ? defeatLoss[tier] : 0;

    /// <summary>The tiers that carry a class letter (two for "E"); empty for an unknown letter.</summary>
    public IReadOnlyList<int> TiersOfClass(string letter) =>
        Enumerable.Range(0, TierCount).Where(t => classLetters[t] == letter).ToList();
}
