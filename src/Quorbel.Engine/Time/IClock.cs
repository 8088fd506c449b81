namespace Quorbel.Engine.Time;

/// <summary>A source of time in seconds. The frame loop, sequences and tweens all read one of these.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock's start.</summary>
    double Now { get; }
}
