using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Listener groups by path, as a trie, so a change finds the groups above and below it. Used under the
/// tree's lock.
/// </summary>
internal sealed class ListenerIndex
{
    private readonly Node root = new();
    private long groupSequence;

    /// <summary>Adds the listener to the group of its path, query and kinds (made when it is the first).</summary>
    public ListenerGroup Add(RtdbPath path, RtdbQuery? query, RtdbListenKinds kinds, Func<ListenerGroup, TreeListener> create)
    {
        var node = root;
        foreach (var segment in path.Segments)
        {
            if (!node.Children.TryGetValue(segment, out var next))
                node.Children[segment] = next = new Node();
            node = next;
        }
        var group = node.Here.Find(g => g.Matches(query, kinds));
        if (group is null)
        {
            group = new ListenerGroup(++groupSequence, path, query, kinds);
            node.Here.Add(group);
        }
        group.Add(create(group));
        return group;
    }

    public void Remove(TreeListener listener)
    {
        var group = listener.Group;
        var trail = new List<(Node Parent, string Key)>();
        var node = root;
        foreach (var segment in group.Path.Segments)
        {
            if (!node.Children.TryGetValue(segment, out var next))
                return;
            trail.Add((node, segment));
            node = next;
        }
        group.Remove(listener);
        if (group.Members.Length == 0)
            node.Here.Remove(group);
        for (var i = trail.Count - 1; i >= 0 && node.Here.Count == 0 && node.Children.Count == 0; i--)
        {
            var (parent, key) = trail[i];
            parent.Children.Remove(key);
            node = parent;
        }
    }

    /// <summary>Adds every group on <paramref name="path"/>, above it or below it.</summary>
    public void CollectOverlapping(RtdbPath path, HashSet<ListenerGroup> into)
    {
        var node = root;
        into.UnionWith(node.Here);
        foreach (var segment in path.Segments)
        {
            if (!node.Children.TryGetValue(segment, out var next))
                return;
            node = next;
            into.UnionWith(node.Here);
        }
        CollectBelow(node, into);
    }

    private static void CollectBelow(Node node, HashSet<ListenerGroup> into)
    {
        foreach (var child in node.Children.Values)
        {
            into.UnionWith(child.Here);
            CollectBelow(child, into);
        }
    }

    private sealed class Node
    {
        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        public List<ListenerGroup> Here { get; } = [];
    }
}
