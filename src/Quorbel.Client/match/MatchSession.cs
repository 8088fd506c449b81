using System.Collections;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Match;

/// <summary>
/// One match from its start banner to its end: the options it runs with and every sequence it started.
/// Ending it stops all of them at once, so nothing of an ended match deals, judges, sends or plays on.
/// </summary>
public sealed class MatchSession
{
    private readonly EngineHost host;
    private readonly List<SequenceHandle> sequences = new();

    internal MatchSession(EngineHost host, MatchOptions options, int number)
    {
        this.host = host;
        Options = options;
        Number = number;
    }

    public MatchOptions Options { get; }

    /// <summary>Counts the sessions of one match screen from 1.</summary>
    public int Number { get; }

    public bool IsLive => EndReason is null;

    public MatchEndReason? EndReason { get; private set; }

    /// <summary>The sequences still running for this session.</summary>
    public int RunningCount
    {
        get
        {
            sequences.RemoveAll(h => h.IsDone);
            return sequences.Count;
        }
    }

    /// <summary>Starts a sequence that lives no longer than the session (nor than its owner node, when given).</summary>
    public SequenceHandle? Start(IEnumerator routine, Node? owner = null)
    {
        if (!IsLive) return null;
        if (sequences.Count > 64) sequences.RemoveAll(h => h.IsDone);
        var handle = host.Start(routine, owner);
        if (!handle.IsDone) sequences.Add(handle);
        return handle;
    }

    /// <summary>Marks the session ended and stops its sequences; false when it had already ended.</summary>
    internal bool Close(MatchEndReason reason)
    {
        if (!IsLive) return false;
        EndReason = reason;
        foreach (var h in sequences.ToArray()) host.Stop(h);
        sequences.Clear();
        return true;
    }
}
