namespace Quorbel.Server.Game;

/// <summary>The server's source of game draws (chests, roulette, computer players); bounds are [min, max).</summary>
public interface IGameRandom
{
    int Next(int minInclusive, int maxExclusive);

    double NextDouble();
}
