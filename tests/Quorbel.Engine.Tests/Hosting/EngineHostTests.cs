/*
 * Checks a whole EngineHost from outside: its frame loop, routines, settings, random numbers,
 * screens, input and UI driver working together. Time moves only when a test calls Step or
 * RunManual, so what a frame causes can be asserted exactly before and after it. Settings go to
 * files in a temporary folder, which lets a second host read back what the first one saved.
 */
using System.Collections;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Time;

namespace Quorbel.Engine.Tests.Hosting;

public class EngineHostTests
{
    [Fact]
    public void FourHostsInOneProcessShareNothing()
    {
        using var temp = new TempFolder();
        var hosts = Enumerable.Range(0, 4).Select(i => new EngineHost(new EngineHostOptions
        {
            Seed = 42,
            SettingsPath = temp.File($"p{i}.json"),
        })).ToArray();
        var finished = new int[4];
        for (var i = 0; i < 4; i++)
        {
            var h = hosts[i];
            // The routine body runs later, inside RunManual, when the shared loop variable i is
            // already 4; the copy keeps each routine on its own slot.
            var index = i;
            IEnumerator Routine()
            {
                yield return Wait.Seconds(index + 1);
                finished[index] = (int)h.FrameCount;
            }
            h.Start(Routine());
            h.Settings.SetInt("who", i);
            h.Managers.Register(new object());
        }
        hosts[0].RunManual(4); // only the first one advances
        // Frames are 1/60 s, so host 0's one-second wait ends at frame 60 of the 240 it runs. The
        // others were never stepped, so their routines have recorded nothing.
        Assert.Equal(new[] { 60, 0, 0, 0 }, finished);
        Assert.All(hosts.Skip(1), h => Assert.Equal(0, h.FrameCount));
        // One frame for each host, which also writes its settings file; the read-back below
        // depends on it.
        foreach (var h in hosts) h.Step();
        // Neither host has drawn a number in this test yet. With a shared generator the second
        // call would return the next number of the sequence instead of the same one.
        Assert.Equal(hosts[1].Random.Range(0, 1000), hosts[2].Random.Range(0, 1000)); // same seed, own generators
        // New hosts read the values from disk, so a store shared in memory could not make this
        // pass; with one shared file they would all see the same number.
        for (var i = 0; i < 4; i++) Assert.Equal(i, new EngineHost(new EngineHostOptions { SettingsPath = temp.File($"p{i}.json") }).Settings.GetInt("who"));
        foreach (var h in hosts) h.Dispose();
    }

    [Fact]
    public void TheCanvasIsTheReferenceSizeAndSettingsAreSavedAtTheEndOfAFrame()
    {
        using var temp = new TempFolder();
        var log = new MemoryLog();
        using var host = new EngineHost(new EngineHostOptions { SettingsPath = temp.File("s.json"), LoggerFactory = log, Clock = new ManualClock(5) });
        Assert.Equal("Canvas", host.Canvas.Name);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), host.Canvas.Size);
        Assert.Equal(5, host.Time);
        host.Settings.SetString("nick", "a");
        // Setting a value only changes memory; the file appears once Step has finished the frame.
        Assert.False(File.Exists(temp.File("s.json")));
        host.Step();
        Assert.True(File.Exists(temp.File("s.json")));
        // Nothing of this type is registered: the lookup must log a message and return rather than
        // throw.
        host.Get<string>();
        Assert.Contains("no Singleton obj", log.Messages);
    }

    [Fact]
    public void TheHostsUiDriverReachesTheLoadedScreenAndInputAdvancesWithTheFrames()
    {
        using var host = new EngineHost();
        var clicks = 0;
        host.Screens.Register(new BuiltScreen("inGame", root =>
        {
            var button = root.Add(new Quorbel.Engine.Scene.Button("btn_go") { Size = new System.Numerics.Vector2(200, 100) });
            button.Clicked += () => clicks++;
            var scroll = root.Add(new Quorbel.Engine.Scene.ScrollRect("sr_list") { Size = new System.Numerics.Vector2(400, 400), LocalPosition = new System.Numerics.Vector3(0, 500, 0) });
            scroll.Content = scroll.Add(new Quorbel.Engine.Scene.Node("content") { Size = new System.Numerics.Vector2(400, 2000), Pivot = new System.Numerics.Vector2(0.5f, 1f), LocalPosition = new System.Numerics.Vector3(0, 200, 0) });
        }));
        host.Screens.Load("inGame");
        Assert.Same(host.Canvas, host.Input.Canvas);
        host.Ui.Click("btn_go");
        Assert.Equal(1, clicks);

        // A flung list keeps coasting only if the loop drives the input every frame.
        var list = host.Ui.Find<Quorbel.Engine.Scene.ScrollRect>("sr_list");
        var before = list.Content!.LocalPosition.Y;
        list.Velocity = new System.Numerics.Vector2(0, 1000);
        host.RunManual(0.25);
        // Without slowing down, 1000 units per second for 0.25 s would move the content 250 units;
        // asking for more than 50 leaves room for deceleration but still fails if the list stands
        // still.
        Assert.True(list.Content.LocalPosition.Y > before + 50, $"content stayed at {list.Content.LocalPosition.Y}");
    }

    /// <summary>
    /// Passes Build on to a delegate, so a test can lay out its screen inline and keep hold of
    /// local variables such as the click counter.
    /// </summary>
    private sealed class BuiltScreen(string name, Action<Quorbel.Engine.Scene.Node> build) : Quorbel.Engine.Screens.IScreen
    {
        public string Name => name;

        public void Build(EngineHost host, Quorbel.Engine.Scene.Node root) => build(root);
    }
}
