using Quorbel.Server.Game;

namespace Quorbel.Client.Tests.Rewards;

/// <summary>A server draw source that always lands on the same value (clamped into the asked range).</summary>
internal sealed class FixedGameRandom(int value) : IGameRandom
{
    public int Next(int minInclusive, int maxExclusive) => Math.Clamp(value, minInclusive, maxExclusive - 1);

    public double NextDouble() => 0.5;
}
