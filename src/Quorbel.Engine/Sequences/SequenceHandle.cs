using System.Collections;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Sequences;

/// <summary>A running timed sequence. Yielding the handle from another sequence waits for it to end.</summary>
public sealed class SequenceHandle : IWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Deadline;
    internal long YieldFrame;
    internal IWait? Awaited;
    internal bool Stepping;

    internal SequenceHandle(IEnumerator routine, Node? owner, string name)
    {
        Stack.Push(routine);
        Owner = owner;
        Name = name;
    }

    public Node? Owner { get; }

    /// <summary>The iterator's type name, for logs.</summary>
    public string Name { get; }

    public bool IsRunning => !IsDone;

    public bool IsDone { get; internal set; }

    /// <summary>True when the sequence was ended by Stop, its owner or an exception rather than by running out.</summary>
    public bool WasStopped { get; internal set; }

    public override string ToString() => $"sequence {Name}" + (IsDone ? " (done)" : "");

    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        Wait,
        EndOfFrame,
    }
}
