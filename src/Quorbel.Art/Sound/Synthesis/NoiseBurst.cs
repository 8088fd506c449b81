namespace Quorbel.Art.Sound.Synthesis;

/// <summary>Shaped, filtered noise: hits, whooshes, hiss and strikes for resonators.</summary>
public sealed record NoiseBurst(Envelope Envelope, uint Seed)
{
    public double Gain { get; init; } = 0.5;

    public double Pan { get; init; }

    /// <summary>Low-pass cutoff glide; null for none.</summary>
    public PitchSweep? LowPass { get; init; }

    /// <summary>High-pass cutoff; 0 for none.</summary>
    public double HighPass { get; init; }

    /// <summary>Band-pass centre glide; null for none.</summary>
    public PitchSweep? Band { get; init; }

    public double BandQ { get; init; } = 1;
}
