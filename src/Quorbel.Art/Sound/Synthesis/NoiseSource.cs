namespace Quorbel.Art.Sound.Synthesis;

/// <summary>Seeded white noise (xorshift32), so every render of a sound is the same.</summary>
public sealed class NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Next uniform value in [-1, 1).</summary>
    public double Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x / 2147483648.0 - 1.0;
    }

    /// <summary>Next uniform value in [min, max).</summary>
    public double Range(double min, double max) => min + (Next() + 1) * 0.5 * (max - min);
}
