using System.Diagnostics;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// Per-frame milliseconds of the three stages of a frame, the bytes the window's thread allocated in them and
/// whether a garbage collection ran during the frame, kept while <see cref="Recording"/> is on (benchmarks).
/// A frame is recorded whole or not at all: recording switched on mid-frame starts with the next one.
/// </summary>
public sealed class FrameTimings
{
    private bool frameRecorded;
    private long frameBytes;
    private long stageStartBytes;
    private int gen0, gen1, gen2;

    public bool Recording { get; set; }

    /// <summary>Engine frame: input, script step, sequences, tweens, updates.</summary>
    public List<double> Update { get; } = new();

    /// <summary>Walking the scene and submitting sprites and text.</summary>
    public List<double> Draw { get; } = new();

    /// <summary>Presenting the frame; on a software renderer this is where the pixels are made.</summary>
    public List<double> Present { get; } = new();

    /// <summary>Bytes the window's thread allocated in the three stages of the frame.</summary>
    public List<long> Allocated { get; } = new();

    /// <summary>The highest generation collected during the frame, or -1 when none ran.</summary>
    public List<int> Collected { get; } = new();

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void FrameStarted()
    {
        frameRecorded = Recording;
        frameBytes = 0;
        (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>The start of a stage: a timestamp to hand to the stage's stop.</summary>
    internal long StageStarted()
    {
        if (frameRecorded) stageStartBytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal void UpdateEnded(long start) => StageEnded(Update, start);

    internal void DrawEnded(long start) => StageEnded(Draw, start);

    /// <summary>The present ends the frame.</summary>
    internal void PresentEnded(long start)
    {
        StageEnded(Present, start);
        if (!frameRecorded) return;
        frameRecorded = false;
        Allocated.Add(frameBytes);
        Collected.Add(GC.CollectionCount(2) != gen2 ? 2 : GC.CollectionCount(1) != gen1 ? 1 : GC.CollectionCount(0) != gen0 ? 0 : -1);
    }

    private void StageEnded(List<double> stage, long start)
    {
        if (!frameRecorded) return;
        var end = Stopwatch.GetTimestamp();
        frameBytes += GC.GetAllocatedBytesForCurrentThread() - stageStartBytes;
        stage.Add(Ms(end - start));
    }

    public void Clear()
    {
        Update.Clear();
        Draw.Clear();
        Present.Clear();
        Allocated.Clear();
        Collected.Clear();
    }

    public static (double Median, double P99) Summary(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return (double.NaN, double.NaN);
        var sorted = values.OrderBy(v => v).ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (At(0.5), At(0.99));
    }
}
