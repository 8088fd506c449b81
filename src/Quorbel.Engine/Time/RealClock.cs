using System.Diagnostics;

namespace Quorbel.Engine.Time;

/// <summary>
/// Wall time for the running application: since construction, or since an earlier moment given as how
/// long ago it was (the desktop passes the process's age, so the clock reads seconds since process start).
/// </summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly double start;

    public RealClock() { }

    /// <param name="alreadyElapsed">Time that had passed before construction; negative values count as none.</param>
    public RealClock(TimeSpan alreadyElapsed) => start = Math.Max(0, alreadyElapsed.TotalSeconds);

    public double Now => start + watch.Elapsed.TotalSeconds;
}
