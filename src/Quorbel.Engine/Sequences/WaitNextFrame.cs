namespace Quorbel.Engine.Sequences;

/// <summary>Resumes on the next frame; the same as yielding null.</summary>
public sealed class WaitNextFrame
{
    internal WaitNextFrame()
    {
    }
}
