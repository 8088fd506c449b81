using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Listeners with the same path, query and kinds: a change is diffed and its event JSON written once
/// for all of them. Members are swapped as a whole under the tree's lock, so a commit keeps the array
/// it saw while the dispatcher works through it off the lock.
/// </summary>
internal sealed class ListenerGroup
{
    public ListenerGroup(long sequence, RtdbPath path, RtdbQuery? query, RtdbListenKinds kinds)
    {
        Sequence = sequence;
        Path = path;
        PathText = path.ToString();
        Query = query;
        Kinds = kinds;
    }

    public long Sequence { get; }

    public RtdbPath Path { get; }

    public string PathText { get; }

    public RtdbQuery? Query { get; }

    public RtdbListenKinds Kinds { get; }

    public TreeListener[] Members { get; private set; } = [];

    public bool WantsChildren => (Kinds & (RtdbListenKinds.AllChildEvents | RtdbListenKinds.ChildRemovedKey)) != 0;

    public bool WantsValue => (Kinds & RtdbListenKinds.Value) != 0;

    public bool Matches(RtdbQuery? query, RtdbListenKinds kinds) => kinds == Kinds && Equals(query, Query);

    public void Add(TreeListener listener) => Members = [.. Members, listener];

    public void Remove(TreeListener listener) => Members = Members.Where(m => !ReferenceEquals(m, listener)).ToArray();
}
