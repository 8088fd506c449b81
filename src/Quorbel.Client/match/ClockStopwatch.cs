using Quorbel.Engine.Time;

namespace Quorbel.Client.Match;

/// <summary>A millisecond stopwatch on the client's frame clock, so reaction times follow the game's own time.</summary>
public sealed class ClockStopwatch(IClock clock)
{
    private double startedAt;
    private double stoppedAt;

    public bool IsRunning { get; private set; }

    public void Restart()
    {
        startedAt = clock.Now;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        stoppedAt = clock.Now;
        IsRunning = false;
    }

    public long ElapsedMilliseconds => (long)(((IsRunning ? clock.Now : stoppedAt) - startedAt) * 1000.0);
}
