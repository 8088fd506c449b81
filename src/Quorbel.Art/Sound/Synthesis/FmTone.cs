namespace Quorbel.Art.Sound.Synthesis;

/// <summary>
/// Two-operator frequency modulation. A non-integer <see cref="Ratio"/> gives the inharmonic
/// partials of bells and metal; a falling index makes the strike bright and the tail pure.
/// </summary>
public sealed record FmTone(PitchSweep Carrier, double Ratio, double Index, Envelope Envelope)
{
    /// <summary>Seconds for the modulation index to fall to about a third; 0 keeps it steady.</summary>
    public double IndexDecay { get; init; }

    public double Gain { get; init; } = 0.5;

    public double Pan { get; init; }
}
