namespace Quorbel.Art.Sound.Synthesis;

/// <summary>
/// Pure wave shapes of a phase in cycles [0, 1). Square and saw are corrected with a
/// polynomial band-limited step so high notes do not fold back into harsh aliasing.
/// </summary>
public static class Oscillator
{
    /// <param name="phase">Position in the cycle, [0, 1).</param>
    /// <param name="increment">Phase advance per sample (frequency ÷ sample rate).</param>
    /// <param name="duty">High fraction of a square cycle.</param>
    public static double Sample(Waveform wave, double phase, double increment, double duty = 0.5) => wave switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Saw => 2 * phase - 1 - Blep(phase, increment),
        Waveform.Square => Square(phase, increment, duty),
        Waveform.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
        Waveform.Noise => throw new ArgumentException("Noise has no phase; use NoiseSource.", nameof(wave)),
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, null),
    };

    /// <summary>Advances a phase by an increment, wrapping it into [0, 1).</summary>
    public static double Advance(double phase, double increment)
    {
        phase += increment;
        return phase - Math.Floor(phase);
    }

    private static double Square(double phase, double dt, double duty)
    {
        var v = phase < duty ? 1.0 : -1.0;
        v += Blep(phase, dt);
        var shifted = phase - duty;
        if (shifted < 0) shifted += 1;
        v -= Blep(shifted, dt);
        return v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
