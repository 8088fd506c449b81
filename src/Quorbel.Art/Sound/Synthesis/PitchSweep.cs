namespace Quorbel.Art.Sound.Synthesis;

/// <summary>A frequency glide from <see cref="From"/> to <see cref="To"/> over <see cref="Time"/> seconds, geometric (even in pitch).</summary>
public readonly record struct PitchSweep(double From, double To, double Time)
{
    public static PitchSweep Fixed(double hertz) => new(hertz, hertz, 0);

    public static implicit operator PitchSweep(double hertz) => Fixed(hertz);

    public double At(double t)
    {
        if (Time <= 0 || t >= Time) return To;
        if (t <= 0) return From;
        return From * Math.Pow(To / From, t / Time);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double MidiToHertz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
