namespace Quorbel.Art.Sound.Synthesis;

/// <summary>Leaves quiet samples alone and bends loud ones smoothly towards the ceiling, never past it.</summary>
public static class SoftLimiter
{
    public static double Process(double x, double threshold = 0.7, double ceiling = 1.0)
    {
        var a = Math.Abs(x);
        if (a <= threshold) return x;
        var room = ceiling - threshold;
        var bent = threshold + room * Math.Tanh((a - threshold) / room);
        return Math.Sign(x) * bent;
    }
}
