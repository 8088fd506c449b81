/*
 * Pins down the order of work inside one EngineLoop frame and what may change while a frame is
 * running. Posted inbox work comes first, and OnUpdate handlers run ahead of callbacks registered
 * with AddUpdate. Most tests append to a trace list and compare it whole, so a changed order fails
 * as surely as a missing call. The loop runs on a manual clock and logs to memory, and xUnit
 * builds a new instance of the class for each test, so no registrations carry over.
 */
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Time;

namespace Quorbel.Engine.Tests.Hosting;

public class EngineLoopTests
{
    private readonly MemoryLog log = new();
    private readonly EngineLoop loop;

    public EngineLoopTests() => loop = new EngineLoop(new ManualClock(), new GameLog(log));

    [Fact]
    public void InboxWorkPostedFromOtherThreadsRunsAtTheStartOfTheNextFrameOnTheLoopThread()
    {
        var loopThread = Environment.CurrentManagedThreadId;
        var trace = new List<string>();
        // Neither list is locked: the posted actions only touch them during Step, on the loop's
        // thread, after the posters have been joined.
        var ranOn = new List<int>();
        loop.AddUpdate(() => trace.Add("update"));
        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            loop.Inbox.Post(() => { trace.Add("posted"); ranOn.Add(Environment.CurrentManagedThreadId); }))).ToList();
        posters.ForEach(t => t.Start());
        posters.ForEach(t => t.Join());
        Assert.Empty(trace);
        loop.Step();
        Assert.Equal(new[] { "posted", "posted", "posted", "posted", "update" }, trace);
        Assert.All(ranOn, id => Assert.Equal(loopThread, id));
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextFrame()
    {
        var count = 0;
        // The inner post arrives while the inbox is being emptied. It has to wait a frame, or work
        // that keeps reposting itself would never let the frame end.
        loop.Inbox.Post(() => { count++; loop.Inbox.Post(() => count++); });
        loop.Step();
        Assert.Equal(1, count);
        loop.Step();
        Assert.Equal(2, count);
    }

    [Fact]
    public void TimeDeltaAndFrameCountFollowTheSteps()
    {
        loop.RunManual(1);
        // One second at 1/60 s per frame is 60 frames.
        Assert.Equal(60, loop.FrameCount);
        Assert.Equal(1.0, loop.Time, 9);
        Assert.Equal(1.0 / 60, loop.DeltaTime, 9);
    }

    [Fact]
    public void OwnedUpdatesSkipInactiveOwnersAndDropDestroyedOnes()
    {
        var owner = new Node("o");
        var calls = 0;
        loop.AddUpdate(() => calls++, owner);
        loop.Step();
        owner.SetActive(false);
        loop.Step();
        owner.SetActive(true);
        loop.Step();
        owner.Destroy();
        loop.Step();
        // Only the first and third steps count: the owner is inactive in the second and destroyed
        // before the fourth.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void UpdatesAddedDuringAFrameRunFromTheNextAndRemovedOnesNeverRunAgain()
    {
        var trace = new List<string>();
        IDisposable? second = null, added = null;
        var frame = 0;
        loop.AddUpdate(() =>
        {
            trace.Add($"{frame}:first");
            if (frame != 1) return;
            second!.Dispose(); // removed before it is reached in this frame
            added = loop.AddUpdate(() => trace.Add($"{frame}:added"));
        });
        second = loop.AddUpdate(() => trace.Add($"{frame}:second"));
        IDisposable? self = null;
        // Removes itself during its own call, so it appears once, in frame 0, without disturbing
        // the frame in progress.
        self = loop.AddUpdate(() => { trace.Add($"{frame}:self"); self!.Dispose(); });
        Action late = () => trace.Add($"{frame}:late");
        // Subscribed during frame 0, so late first runs in frame 1, ahead of the AddUpdate
        // callbacks.
        loop.OnUpdate += () => { if (frame == 0) loop.OnUpdate += late; };
        // The callbacks capture this same variable, so each trace entry carries the number of the
        // frame it ran in.
        for (frame = 0; frame < 4; frame++)
        {
            if (frame == 3) { added!.Dispose(); loop.OnUpdate -= late; } // outside a frame
            loop.Step();
        }
        // In frame 1, first removes second before its turn and registers added, which starts in
        // frame 2. Frame 3 has only first left, as late and added were taken off before the step.
        Assert.Equal(new[] { "0:first", "0:second", "0:self", "1:late", "1:first", "2:late", "2:first", "2:added", "3:first" }, trace);
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndTheOthersStillRun()
    {
        var ran = false;
        loop.OnUpdate += () => throw new InvalidOperationException("bad update");
        // Registered after the failing handler on purpose: a plain multicast invocation would stop
        // at the exception and never reach this one.
        loop.OnUpdate += () => ran = true;
        loop.Step();
        Assert.True(ran);
        Assert.Contains(log.Errors, e => e.Contains("bad update"));
    }

    [Fact]
    public void LifecycleEventsFireOncePerChange()
    {
        var trace = new List<string>();
        loop.Paused += () => trace.Add("paused");
        loop.Resumed += () => trace.Add("resumed");
        loop.Quitting += () => trace.Add("quitting");
        loop.NotifyPause(true);
        // Repeating the current state raises nothing; only a change from running to paused or back
        // does.
        loop.NotifyPause(true);
        loop.NotifyPause(false);
        loop.NotifyQuit();
        loop.NotifyQuit();
        Assert.Equal(new[] { "paused", "resumed", "quitting" }, trace);
    }
}
