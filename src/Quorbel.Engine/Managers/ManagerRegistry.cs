using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Managers;

/// <summary>
/// One client's single-instance managers, by type. A second instance of a registered type is refused
/// and its own node destroyed. Managers of the loaded screen are dropped when another screen loads;
/// those registered as persistent stay.
/// </summary>
public sealed class ManagerRegistry
{
    public const string MissingMessage = "no Singleton obj";

    private readonly Dictionary<Type, Entry> entries = new();
    private readonly GameLog log;
    private readonly Func<Node?> sceneRoot;

    /// <param name="sceneRoot">Where <see cref="Get{T}"/> looks for a node of the type when none is registered.</param>
    public ManagerRegistry(GameLog log, Func<Node?>? sceneRoot = null)
    {
        this.log = log;
        this.sceneRoot = sceneRoot ?? (() => null);
    }

    public int Count => entries.Count;

    /// <summary>
    /// The registered instance; when the type is a node kind, the one such node on the loaded screen.
    /// Logs "no Singleton obj" and gives null when there is none.
    /// </summary>
    public T? Get<T>() where T : class
    {
        if (entries.TryGetValue(typeof(T), out var e)) return (T)e.Instance;
        if (typeof(Node).IsAssignableFrom(typeof(T)) && sceneRoot() is { } root
            && root.SelfAndDescendants().OfType<T>().FirstOrDefault() is { } found)
        {
            Register(found, found as Node);
            return found;
        }
        log.Log(MissingMessage);
        return null;
    }

    public bool Has<T>() where T : class => entries.ContainsKey(typeof(T));

    /// <summary>
    /// Registers the instance under <typeparamref name="T"/>. When one is already registered the newcomer's
    /// node is destroyed and false is returned. A persistent manager survives screen loads.
    /// </summary>
    public bool Register<T>(T instance, Node? ownNode = null, bool persistent = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (entries.TryGetValue(typeof(T), out var existing))
        {
            if (ReferenceEquals(existing.Instance, instance)) return true;
            ownNode?.Destroy();
            return false;
        }
        var entry = new Entry(instance, ownNode, persistent);
        entries[typeof(T)] = entry;
        if (ownNode is not null)
        {
            // A manager whose node goes away is no longer reachable.
            ownNode.Destroyed += entry.OnDestroyed = _ => Unregister<T>(instance);
        }
        return true;
    }

    /// <summary>Removes the instance if it is the one registered under the type.</summary>
    public bool Unregister<T>(T instance) where T : class
    {
        if (!entries.TryGetValue(typeof(T), out var e) || !ReferenceEquals(e.Instance, instance)) return false;
        Drop(typeof(T), e);
        return true;
    }

    /// <summary>Drops the managers of the loaded screen (persistent ones stay), disposing those that are disposable.</summary>
    public void ClearScreen() => ClearWhere(e => !e.Persistent);

    /// <summary>Drops every manager.</summary>
    public void Clear() => ClearWhere(_ => true);

    private void ClearWhere(Func<Entry, bool> which)
    {
        foreach (var (type, e) in entries.Where(kv => which(kv.Value)).ToArray())
        {
            Drop(type, e);
            if (e.Instance is IDisposable d and not Node)
            {
                try { d.Dispose(); }
                catch (Exception ex) { log.LogError($"manager {type.Name} failed to dispose: {ex.Message}", ex); }
            }
        }
    }

    private void Drop(Type type, Entry e)
    {
        entries.Remove(type);
        if (e.Node is not null && e.OnDestroyed is not null) e.Node.Destroyed -= e.OnDestroyed;
    }

    private sealed class Entry(object instance, Node? node, bool persistent)
    {
        public object Instance { get; } = instance;
        public Node? Node { get; } = node;
        public bool Persistent { get; } = persistent;
        public Action<Node>? OnDestroyed { get; set; }
    }
}
