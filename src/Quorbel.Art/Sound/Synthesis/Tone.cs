namespace Quorbel.Art.Sound.Synthesis;

/// <summary>One oscillator note: wave, pitch glide, loudness envelope and optional colouring.</summary>
public sealed record Tone(Waveform Wave, PitchSweep Pitch, Envelope Envelope)
{
    public double Gain { get; init; } = 0.5;

    /// <summary>Stereo position, −1 left … 1 right; ignored in mono.</summary>
    public double Pan { get; init; }

    /// <summary>High fraction of a square cycle (0.5 hollow, 0.125 nasal).</summary>
    public double Duty { get; init; } = 0.5;

    public double VibratoRate { get; init; }

    /// <summary>Vibrato swing in semitones.</summary>
    public double VibratoDepth { get; init; }

    /// <summary>Seconds before the vibrato fades in.</summary>
    public double VibratoDelay { get; init; }

    /// <summary>Low-pass cutoff glide; null leaves the tone unfiltered.</summary>
    public PitchSweep? LowPass { get; init; }

    /// <summary>Detune in cents of a second, identical voice; 0 plays one voice.</summary>
    public double Detune { get; init; }

    /// <summary>Seed of the noise wave.</summary>
    public uint Seed { get; init; } = 1;

    /// <summary>The same tone transposed to another fixed frequency.</summary>
    public Tone At(double hertz) => this with { Pitch = PitchSweep.Fixed(hertz) };
}
