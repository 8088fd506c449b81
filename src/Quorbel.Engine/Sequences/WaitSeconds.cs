namespace Quorbel.Engine.Sequences;

/// <summary>Waits for a span of clock seconds, counted from the frame it was yielded in.</summary>
public sealed record WaitSeconds(double Seconds);
