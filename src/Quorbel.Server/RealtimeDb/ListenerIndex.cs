using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>Listeners by path, as a trie, so a change finds the listeners above and below it.</summary>
internal sealed class ListenerIndex
{
    private readonly Node root = new();

    public void Add(TreeListener listener)
    {
        var node = root;
        foreach (var segment in listener.Path.Segments)
        {
            if (!node.Children.TryGetValue(segment, out var next))
                node.Children[segment] = next = new Node();
            node = next;
        }
        node.Here.Add(listener);
    }

    public void Remove(TreeListener listener)
    {
        var trail = new List<(Node Parent, string Key)>();
        var node = root;
        foreach (var segment in listener.Path.Segments)
        {
            if (!node.Children.TryGetValue(segment, out var next))
                return;
            trail.Add((node, segment));
            node = next;
        }
        node.Here.Remove(listener);
        for (var i = trail.Count - 1; i >= 0 && node.Here.Count == 0 && node.Children.Count == 0; i--)
        {
            var (parent, key) = trail[i];
            parent.Children.Remove(key);
            node = parent;
        }
    }

    /// <summary>Adds every listener on <paramref name="path"/>, above it or below it.</summary>
    public void CollectOverlapping(RtdbPath path, HashSet<TreeListener> into)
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

    private static void CollectBelow(Node node, HashSet<TreeListener> into)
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

        public List<TreeListener> Here { get; } = [];
    }
}
