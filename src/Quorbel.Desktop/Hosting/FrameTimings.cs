using System.Diagnostics;

namespace Quorbel.Desktop.Hosting;

/// <summary>Per-frame milliseconds of the three stages of a frame, kept while <see cref="Recording"/> is on (benchmarks).</summary>
public sealed class FrameTimings
{
    public bool Recording { get; set; }

    /// <summary>Engine frame: input, script step, sequences, tweens, updates.</summary>
    public List<double> Update { get; } = new();

    /// <summary>Walking the scene and submitting sprites and text.</summary>
    public List<double> Draw { get; } = new();

    /// <summary>Presenting the frame; on a software renderer this is where the pixels are made.</summary>
    public List<double> Present { get; } = new();

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static (double Median, double P99) Summary(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return (double.NaN, double.NaN);
        var sorted = values.OrderBy(v => v).ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (At(0.5), At(0.99));
    }
}
