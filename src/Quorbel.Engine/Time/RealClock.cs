using System.Diagnostics;

namespace Quorbel.Engine.Time;

/// <summary>Wall time since construction, for the running application.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
