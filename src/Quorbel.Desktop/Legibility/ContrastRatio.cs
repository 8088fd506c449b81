/*
 * Computes contrast by weighting linearised channels into a luminance for each colour, then
 * dividing the lighter by the darker.
 */
namespace Quorbel.Desktop.Legibility;

/// <summary>The contrast ratio of two sRGB colours, (L1 + 0.05) / (L2 + 0.05) of their relative luminances.</summary>
public static class ContrastRatio
{
    /// <summary>
    /// Argument order does not matter; black and white give 1.05 / 0.05 = 21.
    /// </summary>
    public static double Of(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2)
    {
        var l1 = Luminance(r1, g1, b1);
        var l2 = Luminance(r2, g2, b2);
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }

    public static double Luminance(byte r, byte g, byte b) =>
        0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        // Channel 10 (0.039) takes the straight piece, 11 (0.043) the curve.
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
