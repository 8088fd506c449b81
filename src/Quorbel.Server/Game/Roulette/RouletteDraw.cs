using System.Collections.Immutable;
using Quorbel.Protocol.Roulette;

namespace Quorbel.Server.Game.Roulette;

/// <summary>Draws the winning piece of the shared prize wheel by its weights.</summary>
public sealed class RouletteDraw(IGameRandom random)
{
    private readonly ImmutableArray<int> weights = RouletteWheel.RunningWeights(RouletteWheel.Pieces);

    public int Draw() => RouletteWheel.PieceAt(weights, random.Next(0, weights[^1]));
}
