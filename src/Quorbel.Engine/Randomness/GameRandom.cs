namespace Quorbel.Engine.Randomness;

/// <summary>The one uniform generator of a client. Seed it for repeatable tests.</summary>
public sealed class GameRandom
{
    private readonly System.Random random;

    public GameRandom(int? seed = null)
    {
        random = seed is { } s ? new System.Random(s) : new System.Random();
    }

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A number in [min, maxInclusive].</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A number in [0, 1], both ends included.</summary>
    public float Value => (float)(random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => random.NextDouble();
}
