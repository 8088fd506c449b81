/*
 * Forwards both draws to the runtime's Random.Shared, so it keeps no seed or state itself.
 */
namespace Quorbel.Server.Game;

/// <summary>Thread-safe draws for concurrent requests.</summary>
public sealed class SharedGameRandom : IGameRandom
{
    public int Next(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);

    public double NextDouble() => Random.Shared.NextDouble();
}
