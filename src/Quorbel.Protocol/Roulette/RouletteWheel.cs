using System.Collections.Immutable;

namespace Quorbel.Protocol.Roulette;

/// <summary>
/// The prize wheel shared by the client, which draws and spins it, and the server, which draws the
/// winning piece. Both must read this one table so that a drawn index always names the piece the
/// player sees.
/// </summary>
public static class RouletteWheel
{
    public static readonly ImmutableArray<RoulettePieceDefinition> Pieces =
    [
        new("gold", 300, "골드", 30),
        new("gem", 5, "보석", 10),
        new("energy", 2, "번개", 20),
        new("gold", 1000, "골드", 12),
        new("gold_key", 1, "황금열쇠", 8),
        new("gem", 20, "보석", 3),
        new("energy", 5, "번개", 10),
        new("gold", 3000, "골드", 7),
    ];

    /// <summary>The weight a piece counts with: a chance of 0 or less counts as 1.</summary>
    public static int EffectiveChance(RoulettePieceDefinition piece) => piece.Chance <= 0 ? 1 : piece.Chance;

    /// <summary>Running sums of the effective chances, one per piece (the piece's "weight").</summary>
    public static ImmutableArray<int> RunningWeights(IReadOnlyList<RoulettePieceDefinition> pieces)
    {
        var builder = ImmutableArray.CreateBuilder<int>(pieces.Count);
        var sum = 0;
        foreach (var piece in pieces)
        {
            sum += EffectiveChance(piece);
            builder.Add(sum);
        }
        return builder.MoveToImmutable();
    }

    /// <summary>The piece hit by a draw in [0, total weight).</summary>
    public static int PieceAt(IReadOnlyList<int> runningWeights, int draw)
    {
        for (var i = 0; i < runningWeights.Count; i++)
        {
            if (draw < runningWeights[i])
            {
                return i;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(draw), draw, "The draw lies beyond the wheel's total weight.");
    }
}
