namespace Quorbel.Engine.Sequences;

/// <summary>Resumes at the end of the current frame, after tweens and before drawing.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame()
    {
    }
}
