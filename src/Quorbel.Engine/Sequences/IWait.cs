namespace Quorbel.Engine.Sequences;

/// <summary>Anything a timed sequence can yield and wait on: it resumes on the first frame after the wait is done.</summary>
public interface IWait
{
    bool IsDone { get; }
}
