using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>The realtime database as served to users: the tree behind its access rules. One per process.</summary>
public sealed class RealtimeDatabase : IDisposable
{
    public RealtimeDatabase(RealtimeTree tree, RtdbAccessRules rules, RtdbOptions options)
    {
        Tree = tree;
        Rules = rules;
        Options = options;
    }

    /// <summary>The trusted tree, for server-side writes that bypass the rules.</summary>
    public RealtimeTree Tree { get; }

    public RtdbAccessRules Rules { get; }

    public RtdbOptions Options { get; }

    /// <summary>Answers of recent writes by write id, shared by all of a user's connections.</summary>
    public RtdbWriteLog Writes { get; } = new();

    /// <summary>
    /// A connection for one authenticated user (the id comes from the transport's authentication, never
    /// from a request). <paramref name="sink"/> receives this connection's events in commit order, on the
    /// tree's dispatch thread: it must only queue them.
    /// </summary>
    public RtdbConnection Connect(string userId, Action<RtdbEvent> sink) =>
        Connect(userId, new ActionTreeEventSink(sink));

    /// <summary>As <see cref="Connect(string, Action{RtdbEvent})"/>, each commit's events for a listener handed on together with their shared JSON.</summary>
    public RtdbConnection Connect(string userId, ITreeEventSink sink)
    {
        if (string.IsNullOrEmpty(userId) || RtdbPath.ValidateSegment(userId) is not null)
            throw new ArgumentException("a connection needs a user id usable as a key", nameof(userId));
        return new RtdbConnection(this, userId, sink);
    }

    public void Dispose() => Tree.Dispose();
}
