/*
 * Checks the registry that holds one manager per type and ties its lifetime to a scene node, to
 * the current screen or to the registry itself. Each test works on a fresh registry with a memory
 * log, except the scene lookup test, which builds its own registry with a callback returning the
 * loaded root.
 */
using Quorbel.Engine.Logging;
using Quorbel.Engine.Managers;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tests.Managers;

public class ManagerRegistryTests
{
    private readonly MemoryLog log = new();
    private readonly ManagerRegistry registry;

    public ManagerRegistryTests() => registry = new ManagerRegistry(new GameLog(log));

    [Fact]
    public void ASecondInstanceDestroysItsOwnNodeAndTheFirstStays()
    {
        var firstNode = new Node("GameManager");
        var secondNode = new Node("GameManager");
        var first = new Sample();
        Assert.True(registry.Register(first, firstNode));
        // The refused registration also destroys the node passed with it, so the duplicate leaves
        // nothing in the scene while the first node and manager remain.
        Assert.False(registry.Register(new Sample(), secondNode));
        Assert.True(secondNode.IsDestroyed);
        Assert.False(firstNode.IsDestroyed);
        Assert.Same(first, registry.Get<Sample>());
    }

    [Fact]
    public void AMissingManagerLogsAndGivesNull()
    {
        Assert.Null(registry.Get<Sample>());
        // A miss is written as an ordinary message and must not count as an error.
        Assert.Equal(new[] { "no Singleton obj" }, log.Messages);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DestroyingTheNodeOrClearingTheScreenDropsTheManagerButPersistentOnesStay()
    {
        var node = new Node("m");
        registry.Register(new Sample(), node);
        // Destroying the node is enough to drop its manager; no call to the registry is needed.
        node.Destroy();
        Assert.False(registry.Has<Sample>());

        var screenOne = new Disposable();
        registry.Register(screenOne);
        registry.Register("kept across screens", persistent: true);
        // Ends what belongs to the screen: the non-persistent manager is disposed as well as
        // dropped, while the persistent string survives until Clear.
        registry.ClearScreen();
        Assert.True(screenOne.Disposed);
        Assert.False(registry.Has<Disposable>());
        Assert.Equal("kept across screens", registry.Get<string>());
        registry.Clear();
        Assert.Equal(0, registry.Count);
    }

    [Fact]
    public void ANodeKindIsFoundOnTheLoadedScreen()
    {
        var root = new Node("inGame");
        // The panel sits two levels below the root and is never registered, so Get can only find
        // it by searching the tree from the callback.
        var panel = root.Add(new Node("p")).Add(new PanelNode());
        var withScene = new ManagerRegistry(new GameLog(log), () => root);
        Assert.Same(panel, withScene.Get<PanelNode>());
        Assert.True(withScene.Has<PanelNode>());
    }

    private sealed class Sample;

    private sealed class PanelNode() : Node("panel");

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }
}
