namespace Quorbel.Art.Sound.Synthesis;

/// <summary>
/// Attack–decay–sustain–release gain. Decay and release fall exponentially (as struck and
/// plucked things do) and the release reaches exact silence at its end, so tails never click.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A struck sound: quick rise, then a fall to silence over <paramref name="decay"/>.</summary>
    public static Envelope Percussive(double attack, double decay) => new(attack, decay, 0, 0.005);

    /// <summary>Even loudness for the gate, with soft edges.</summary>
    public static Envelope Flat(double edge = 0.005) => new(edge, 0.01, 1, edge);

    /// <summary>Gain at time <paramref name="t"/> of a note held for <paramref name="gate"/> seconds.</summary>
    public double Gain(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        if (Release <= 0) return 0;
        var r = (t - gate) / Release;
        if (r >= 1) return 0;
        return Held(gate) * Math.Exp(-4 * r) * (1 - r);
    }

    /// <summary>Seconds the envelope sounds for a gate, tail included.</summary>
    public double Length(double gate) => gate + Math.Max(0, Release);

    private double Held(double t)
    {
        if (t < Attack) return Attack <= 0 ? 1 : t / Attack;
        if (Decay <= 0) return Sustain;
        var d = (t - Attack) / Decay;
        // Exponential fall that lands on the sustain level at the end of the decay time.
        var fall = (Math.Exp(-5 * d) - Math.Exp(-5)) / (1 - Math.Exp(-5));
        if (d >= 1) fall = 0;
        return Sustain + (1 - Sustain) * fall;
    }
}
