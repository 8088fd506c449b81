/*
 * Checks the runner that advances iterator-based sequences frame by frame: when each kind of wait
 * resumes, how nested and linked sequences proceed, and what ends a sequence early. A manual clock
 * drives the loop at 60 frames per second, so frame numbers and tick counts are exact. Starting a
 * sequence runs it at once to its first wait, and each later frame can resume it. Sequences may
 * have a node as owner and then end with it. Routines record what they do in lists or counters,
 * which the tests read after stepping.
 */
using System.Collections;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Time;

namespace Quorbel.Engine.Tests.Sequences;

public class SequenceRunnerTests
{
    private readonly MemoryLog log = new();
    private readonly EngineLoop loop;

    public SequenceRunnerTests()
    {
        loop = new EngineLoop(new ManualClock(), new GameLog(log));
    }

    /// <summary>
    /// Records one entry before the wait and one after it, so a trace shows whether the sequence
    /// has resumed.
    /// </summary>
    private static IEnumerator Mark(List<string> trace, string tag, object? wait)
    {
        trace.Add(tag + ":start");
        yield return wait;
        trace.Add(tag + ":end");
    }

    /// <summary>
    /// At 60 frames per second, 0.5 seconds end on frame 30 and 0.1 on frame 6. A wait of zero
    /// still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(2.0, 120)]
    [InlineData(0.1, 6)]
    [InlineData(0.0, 1)]
    public void WaitSecondsResumesOnTheFirstFrameAtOrPastTheDeadline(double seconds, long expectedFrame)
    {
        long resumedAt = -1;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = loop.FrameCount;
        }
        loop.Start(Routine());
        // The extra half second lets a late resume happen and show up as a wrong frame number, not
        // as -1.
        loop.RunManual(seconds + 0.5);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void WaitSecondsCountsFromTheFrameItWasYieldedIn()
    {
        var times = new List<long>();
        IEnumerator Routine()
        {
            yield return Wait.Seconds(0.25);
            times.Add(loop.FrameCount);
            // The second wait counts from the frame in which the first one resumed: 30 + 15 = 45,
            // then 45 + 15 = 60.
            yield return Wait.Seconds(0.25);
            times.Add(loop.FrameCount);
        }
        loop.RunManual(0.5); // start mid-run, at frame 30 (t = 0.5)
        loop.Start(Routine());
        loop.RunManual(1);
        Assert.Equal(new long[] { 45, 60 }, times);
    }

    [Fact]
    public void StartRunsToTheFirstYieldAtOnceAndNullWaitsOneFrame()
    {
        var trace = new List<string>();
        loop.Start(Mark(trace, "a", null));
        // The first entry is there before any frame has been stepped, because Start itself runs
        // the routine up to its first yield.
        Assert.Equal(new[] { "a:start" }, trace);
        loop.Step();
        Assert.Equal(new[] { "a:start", "a:end" }, trace);
    }

    [Fact]
    public void SequenceStartedInsideAnUpdateWaitsForTheNextFrame()
    {
        var trace = new List<string>();
        // Declared before it is assigned because the callback uses it. Disposing it inside the
        // callback makes the update run once, so only one sequence is started.
        IDisposable? sub = null;
        sub = loop.AddUpdate(() =>
        {
            loop.Start(Mark(trace, "u", Wait.NextFrame));
            sub!.Dispose();
        });
        loop.Step();
        // Sequences are resumed after updates in a frame, yet one started by an update must not be
        // resumed in that same frame, or its one-frame wait would be over at once.
        Assert.Equal(new[] { "u:start" }, trace);
        loop.Step();
        Assert.Equal(new[] { "u:start", "u:end" }, trace);
    }

    [Fact]
    public void EndOfFrameRunsAfterTweensOfTheSameFrame()
    {
        var trace = new List<string>();
        loop.AddUpdate(() => trace.Add("update"));
        IEnumerator Routine()
        {
            yield return null;
            trace.Add("sequence");
            yield return Wait.EndOfFrame;
            trace.Add("end-of-frame");
        }
        loop.Start(Routine());
        loop.FrameEnded += () => trace.Add("frame-ended");
        loop.Step();
        // Fixes the order within one frame: updates, then resumed sequences, then end-of-frame
        // waits, then the FrameEnded event. The end-of-frame wait finishes in the frame in which
        // it was yielded.
        Assert.Equal(new[] { "update", "sequence", "end-of-frame", "frame-ended" }, trace);
    }

    [Fact]
    public void NestedSequencesRunToTheirEndInTheSameHandle()
    {
        var trace = new List<string>();
        var ready = false;
        IEnumerator Inner()
        {
            trace.Add("inner:start");
            yield return Wait.Until(() => ready);
            trace.Add("inner:end");
        }
        IEnumerator Outer()
        {
            trace.Add("outer:start");
            // Yielding an iterator runs it inside the outer sequence under the same handle; the
            // outer routine goes on only when the inner one has ended.
            yield return Inner();
            trace.Add("outer:after-inner");
            yield return Inner();
            trace.Add("outer:end");
        }
        var handle = loop.Start(Outer());
        Assert.Equal(new[] { "outer:start", "inner:start" }, trace);
        loop.RunManual(1);
        // A second of frames adds nothing while the condition is false.
        Assert.Equal(2, trace.Count);
        // The flag stays true from here on, so the second inner run finds its condition already
        // met and still waits until the next frame.
        ready = true;
        loop.Step();
        // the parent continues in the same frame the nested one ended; the second nested one waits a frame
        Assert.Equal(new[] { "outer:start", "inner:start", "inner:end", "outer:after-inner", "inner:start" }, trace);
        Assert.True(handle.IsRunning);
        loop.Step();
        Assert.Equal("outer:end", trace[^1]);
        Assert.True(handle.IsDone);
        // WasStopped separates an early end from this one, where the routine ran out by itself.
        Assert.False(handle.WasStopped);
    }

    [Fact]
    public void WaitWhileAndAWaitObjectResumeOnceDone()
    {
        var busy = true;
        var gate = new Gate();
        var trace = new List<string>();
        IEnumerator Routine()
        {
            yield return Wait.While(() => busy);
            trace.Add("while");
            yield return gate;
            trace.Add("gate");
        }
        loop.Start(Routine());
        loop.RunManual(0.2);
        busy = false;
        loop.Step();
        // In this step the routine passes the While and goes on to yield the gate, which is still
        // closed.
        Assert.Equal(new[] { "while" }, trace);
        loop.RunManual(0.2);
        // Nothing notifies the runner; it notices the change when it looks at IsDone in the next
        // frame.
        gate.IsDone = true;
        loop.Step();
        Assert.Equal(new[] { "while", "gate" }, trace);
    }

    [Fact]
    public void YieldingAnotherHandleWaitsForThatSequence()
    {
        var trace = new List<string>();
        IEnumerator Child()
        {
            yield return Wait.Seconds(0.5);
            trace.Add("child");
        }
        IEnumerator Parent()
        {
            // The child runs as a sequence of its own with its own handle, and the parent waits
            // until that handle is done.
            yield return loop.Start(Child());
            trace.Add("parent");
        }
        loop.Start(Parent());
        loop.RunManual(1);
        Assert.Equal(new[] { "child", "parent" }, trace);
    }

    /// <summary>
    /// Names the ways an owner can go away; the switch in the test below turns each name into a
    /// call on the owner or its parent.
    /// </summary>
    public static TheoryData<string> OwnerEnders => new() { "deactivate", "deactivate-parent", "destroy", "destroy-parent" };

    [Theory]
    [MemberData(nameof(OwnerEnders))]
    public void SequencesEndWithTheirOwner(string how)
    {
        var root = new Node("root");
        var owner = root.Add(new Node("seat"));
        var other = new Node("other");
        var ticks = 0;
        var cleanedUp = false;
        IEnumerator Forever()
        {
            try
            {
                // Stopping a sequence from outside must still run its finally block, so routines
                // can rely on it for cleanup.
                while (true) { ticks++; yield return null; }
            }
            finally { cleanedUp = true; }
        }
        var bound = loop.Start(Forever(), owner);
        // Runs the same routine under an unrelated node, as proof that ending one owner leaves
        // other sequences alone. Both add to the same tick counter.
        var free = loop.Start(Forever(), other);
        loop.RunManual(0.1);
        switch (how)
        {
            case "deactivate": owner.SetActive(false); break;
            case "deactivate-parent": root.SetActive(false); break;
            case "destroy": owner.Destroy(); break;
            case "destroy-parent": root.Destroy(); break;
        }
        // Checked without stepping a frame: the sequence is stopped and cleaned up during the call
        // that ends its owner, and losing a parent counts the same as losing the owner itself.
        Assert.True(bound.IsDone);
        Assert.True(bound.WasStopped);
        Assert.True(cleanedUp);
        Assert.True(free.IsRunning);
        var before = ticks;
        loop.RunManual(0.1);
        // 0.1 seconds are six frames with one tick each; a bound sequence still running would make
        // it twelve.
        Assert.Equal(before + 6, ticks); // only the free one keeps ticking
    }

    [Fact]
    public void ReactivatedOwnerDoesNotRestartEndedSequencesAndCanRunNewOnes()
    {
        var owner = new Node("seat");
        var h1 = loop.Start(Forever(), owner);
        owner.SetActive(false);
        // Starting on an inactive owner does not throw. It logs an error and returns a handle that
        // is already done, so callers can use the result without a null check.
        var refused = loop.Start(Forever(), owner);
        Assert.True(refused.IsDone);
        Assert.Contains(log.Errors, e => e.Contains("inactive"));
        owner.SetActive(true);
        var h2 = loop.Start(Forever(), owner);
        loop.RunManual(0.1);
        // Reactivating the owner does not revive the earlier sequence; only the one started
        // afterwards runs.
        Assert.True(h1.IsDone);
        Assert.True(h2.IsRunning);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void SequenceThatDeactivatesItsOwnOwnerStopsCleanly()
    {
        var owner = new Node("panel");
        var after = false;
        IEnumerator Routine()
        {
            yield return null;
            // The owner is switched off from within the running routine, so the code up to the
            // next yield still executes. After that yield the routine is not resumed, and after
            // stays false.
            owner.SetActive(false);
            yield return null;
            after = true;
        }
        var h = loop.Start(Routine(), owner);
        loop.RunManual(0.5);
        Assert.True(h.IsDone);
        Assert.False(after);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void StopAndStopAllByOwner()
    {
        var owner = new Node("o");
        var a = loop.Start(Forever(), owner);
        var b = loop.Start(Forever(), owner);
        var c = loop.Start(Forever());
        // This sequence has no owner, so it is stopped through its handle; StopAll with the node
        // then ends the other two.
        loop.Sequences.Stop(c);
        Assert.True(c.IsDone);
        loop.Sequences.StopAll(owner);
        Assert.True(a.IsDone && b.IsDone);
        // Stopped sequences leave the runner at once, without a frame in between.
        Assert.Equal(0, loop.Sequences.Count);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void AnExceptionIsLoggedAndEndsOnlyThatSequence()
    {
        var survivorTicks = 0;
        IEnumerator Faulty()
        {
            yield return null;
            // Thrown on the first resumed frame, inside the loop's own step, so it must be caught
            // there for the survivor and the remaining frames to go on.
            throw new InvalidOperationException("boom");
        }
        IEnumerator Survivor() { while (true) { survivorTicks++; yield return null; } }
        var bad = loop.Start(Faulty());
        loop.Start(Survivor());
        loop.RunManual(0.1);
        Assert.True(bad.IsDone);
        // One tick comes from Start and six from the frames in 0.1 seconds.
        Assert.Equal(7, survivorTicks);
        Assert.Single(log.Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// A minimal wait object whose state the test sets by hand; implementing IWait is enough for a
    /// routine to yield it.
    /// </summary>
    private sealed class Gate : IWait
    {
        public bool IsDone { get; set; }
    }
}
