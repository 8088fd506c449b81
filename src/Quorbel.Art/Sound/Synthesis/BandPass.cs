namespace Quorbel.Art.Sound.Synthesis;

/// <summary>
/// Resonant two-pole band-pass (unity gain at the centre). A high Q turns a noise strike into a
/// ringing partial, which is how the bell and glass sounds get their shine.
/// </summary>
public struct BandPass
{
    private double _b0, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public BandPass(double centre, double q, int sampleRate = PcmClip.DefaultSampleRate)
    {
        _b0 = _b2 = _a1 = _a2 = 0;
        _x1 = _x2 = _y1 = _y2 = 0;
        Set(centre, q, sampleRate);
    }

    public void Set(double centre, double q, int sampleRate = PcmClip.DefaultSampleRate)
    {
        centre = Math.Clamp(centre, 10, sampleRate * 0.45);
        q = Math.Max(0.1, q);
        var w = 2 * Math.PI * centre / sampleRate;
        var alpha = Math.Sin(w) / (2 * q);
        var a0 = 1 + alpha;
        _b0 = alpha / a0;
        _b2 = -alpha / a0;
        _a1 = -2 * Math.Cos(w) / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
