/*
 * Checks that changing screens discards everything the old screen created, and that a background
 * load waits until it is allowed to activate. A host with two registered counting screens is
 * driven by hand. Each screen's Build creates a node, a tween, an endless sequence and a manager,
 * so a test can hold on to the old ones and see that they have ended after the next load.
 */
using System.Collections;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Screens;
using Quorbel.Engine.Sequences;

namespace Quorbel.Engine.Tests.Screens;

public class ScreenManagerTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly CountingScreen inGame = new("inGame");
    private readonly CountingScreen boot = new("Boot");

    public ScreenManagerTests()
    {
        host.Screens.Register(boot);
        host.Screens.Register(inGame);
    }

    [Fact]
    public void ReloadingThrowsAwayTheOldTreeManagersSequencesAndTweens()
    {
        host.Screens.Load("inGame");
        var oldRoot = host.Screens.CurrentRoot!;
        // The manager was registered during Build and carries the handle of the running sequence,
        // which is how the test can still reach that sequence after the reload.
        var oldManager = host.Get<ScreenManagerHolder>()!;
        var oldLobby = oldRoot.Find("p_lobby")!;
        var oldTicks = inGame.Ticks;
        host.RunManual(0.5);
        Assert.True(inGame.Ticks > oldTicks);

        host.Screens.Load("inGame");
        Assert.True(oldRoot.IsDestroyed && oldLobby.IsDestroyed);
        Assert.True(oldManager.Sequence.IsDone);
        Assert.False(host.Tweens.IsTweening(oldLobby));
        Assert.NotSame(oldManager, host.Get<ScreenManagerHolder>());
        // Reloading calls Build again on the same registered screen object, so the counters run on
        // across loads.
        Assert.Equal(2, inGame.Builds);
        Assert.Single(host.Canvas.Children);
        Assert.Same(host.Screens.CurrentRoot, host.Canvas.Find("inGame"));
    }

    [Fact]
    public void BackgroundLoadWaitsForActivation()
    {
        host.Screens.Load("Boot");
        var bootRoot = host.Screens.CurrentRoot!;
        var trace = new List<string>();
        IEnumerator BootFlow()
        {
            var load = host.Screens.LoadInBackground("inGame");
            load.AllowActivation = false;
            while (!load.IsDone)
            {
                // Until activation is allowed the load stays pending and the boot screen keeps
                // running. The runs of 1.9 and 0.2 seconds stop on either side of this two-second
                // mark.
                if (host.Time > 2) load.AllowActivation = true;
                yield return null;
            }
            trace.Add("never here: the boot tree is gone");
        }
        // The boot root owns the sequence, so activating the new screen destroys the root and ends
        // the sequence before its loop can finish.
        host.Start(BootFlow(), bootRoot);
        host.RunManual(1.9);
        Assert.Equal("Boot", host.Screens.CurrentName);
        // Build has not run yet; it belongs to the activation, not to the loading.
        Assert.Equal(0, inGame.Builds);
        host.RunManual(0.2);
        Assert.Equal("inGame", host.Screens.CurrentName);
        Assert.True(bootRoot.IsDestroyed);
        Assert.Empty(trace); // the boot sequence ended with its screen
    }

    [Fact]
    public void UnknownScreenIsAClearError() =>
        Assert.Throws<ArgumentException>(() => host.Screens.Load("Lobby"));

    public void Dispose() => host.Dispose();

    private sealed class ScreenManagerHolder(SequenceHandle sequence)
    {
        public SequenceHandle Sequence { get; } = sequence;
    }

    private sealed class CountingScreen(string name) : IScreen
    {
        public string Name { get; } = name;
        public int Builds { get; private set; }
        public int Ticks { get; private set; }

        public void Build(EngineHost host, Node root)
        {
            Builds++;
            var lobby = root.Add(new Node("p_lobby"));
            // The tween lasts 10 seconds, so it is still running when the test reloads after half
            // a second and has to be ended by the reload.
            host.Tweens.LocalMoveX(lobby, -1200, 10);
            var seq = host.Start(Tick(), lobby);
            host.Managers.Register(new ScreenManagerHolder(seq), root);
        }

        private IEnumerator Tick()
        {
            // This loop has no end of its own; it stops only when its owner, the lobby node, goes
            // away with the screen.
            while (true) { Ticks++; yield return Wait.Seconds(0.1); }
        }
    }
}
