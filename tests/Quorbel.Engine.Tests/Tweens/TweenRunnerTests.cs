/*
 * Runs tweens through a real EngineLoop on a manual clock, so time passes only when a test calls
 * RunManual or Step. A tween is created on the loop's runner, set up by chained calls, and then
 * advanced once per frame at 60 frames a second, which is why the tests can name exact frames and
 * values. They cover timing, offsets that return to their start, killing, destroyed nodes, waiting
 * sequences and failing callbacks.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Randomness;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Time;
using Quorbel.Engine.Tweens;

namespace Quorbel.Engine.Tests.Tweens;

public class TweenRunnerTests
{
    /// <summary>
    /// The fixed seed makes shakes repeat from run to run. Each test gets its own loop, as xUnit
    /// creates a new instance per case.
    /// </summary>
    private readonly EngineLoop loop = new(new ManualClock(), new GameLog(), new GameRandom(7));
    private TweenRunner Tweens => loop.Tweens;

    [Fact]
    public void MoveReachesItsTargetExactlyOnTimeWithEaseAndDelay()
    {
        var node = new Node("toast") { LocalPosition = new Vector3(0, 1100, 0) };
        var completedAt = -1L;
        var tween = Tweens.LocalMoveY(node, 900, 0.5).SetEase(Ease.OutBack).SetDelay(0.1)
            .OnComplete(() => completedAt = loop.FrameCount);
        // These 6 frames use up the delay, so the node must not have moved yet.
        loop.RunManual(0.1);
        Assert.Equal(1100, node.LocalPosition.Y);
        loop.RunManual(0.25); // halfway OutBack is already past the target (about 8.8 % of the way)
        // OutBack at 0.5 is about 1.0877, so Y is 1100 - 200 * 1.0877 ≈ 882.5, below the target of
        // 900.
        Assert.InRange(node.LocalPosition.Y, 880, 885);
        loop.RunManual(0.25);
        // 0.1 s of delay is 6 frames and 0.5 s of movement is 30, so completion falls in frame 36.
        Assert.Equal(36, completedAt);
        Assert.Equal(new Vector3(0, 900, 0), node.LocalPosition);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var node = new Node("n");
        Tweens.LocalMoveX(node, 100, 0.5).SetEase(Ease.Linear).SetDelay(0.5);
        loop.RunManual(0.25);
        node.LocalPosition = new Vector3(50, 0, 0); // moved by someone else during the delay
        loop.RunManual(0.5);
        // Halfway from 50 to 100 is 75. A start value read when the tween was created would be 0
        // and give 50 here.
        Assert.Equal(75, node.LocalPosition.X, 3);
    }

    [Fact]
    public void OutBackOvershootsTheTargetOnTheWay()
    {
        var panel = new Node("panel") { LocalScale = Vector3.Zero };
        Tweens.Scale(panel, 1f, 0.5).SetEase(Ease.OutBack);
        var peak = 0f;
        // 30 steps cover the whole 0.5 s. Scaling from 0 to 1 makes the scale equal to the eased
        // value, so the peak can be compared directly.
        for (var i = 0; i < 30; i++) { loop.Step(); peak = Math.Max(peak, panel.LocalScale.X); }
        Assert.True(peak > 1.05f);
        // Exact equality holds only if the last frame lands on the target itself, without rounding
        // left over from the curve.
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    public static TheoryData<string> Offsets => new() { "punch-pos", "punch-scale", "punch-rot", "shake-pos", "shake-scale", "shake-rot" };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void PunchAndShakeMoveAwayAndComeBackToTheStart(string kind)
    {
        // None of these values is a default, so a tween that went back to zero or one instead of
        // the starting value would be caught.
        var node = new Node("icon") { LocalPosition = new Vector3(10, 20, 3), LocalScale = new Vector3(1.5f), LocalRotation = 30 };
        var start = (node.LocalPosition, node.LocalScale, node.LocalRotation);
        Tween t = kind switch
        {
            "punch-pos" => Tweens.PunchPosition(node, new Vector3(0, 40, 0), 0.5),
            "punch-scale" => Tweens.PunchScale(node, new Vector3(1.1f), 0.3, vibrato: 1),
            "punch-rot" => Tweens.PunchRotation(node, 15, 0.5),
            "shake-pos" => Tweens.ShakePosition(node, 0.5, 5),
            "shake-scale" => Tweens.ShakeScale(node, 0.5, 0.1f),
            _ => Tweens.ShakeRotation(node, 1, 20),
        };
        var moved = false;
        while (t.IsActive)
        {
            loop.Step();
            // Without this flag a tween that did nothing would also pass the final comparison.
            moved |= (node.LocalPosition, node.LocalScale, node.LocalRotation) != start;
        }
        Assert.True(moved);
        Assert.Equal(start, (node.LocalPosition, node.LocalScale, node.LocalRotation));
    }

    [Fact]
    public void ShakeFollowsTheSeededGenerator()
    {
        Vector3 Run(int seed)
        {
            var l = new EngineLoop(new ManualClock(), new GameLog(), new GameRandom(seed));
            var n = new Node("n");
            l.Tweens.ShakePosition(n, 1, 10);
            // Stops inside the 1 s shake. After its end the node is back at its start for any
            // seed, and the two seeds could not be told apart.
            l.RunManual(0.33);
            return n.LocalPosition;
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void KillLeavesTheValueWhereItIsAndKillWithCompleteJumpsToTheEnd()
    {
        var a = new Node("a");
        var b = new Node("b");
        var completed = new List<string>();
        var ta = Tweens.Fade(a, 0, 1).SetEase(Ease.Linear).OnComplete(() => completed.Add("a"));
        var tb = Tweens.Fade(b, 0, 1).SetEase(Ease.Linear).OnComplete(() => completed.Add("b"));
        loop.RunManual(0.5);
        ta.Kill();
        tb.Kill(complete: true);
        // Runs past the normal end of both tweens, so a killed tween that was still advancing
        // would change a's alpha or add a second entry.
        loop.RunManual(1);
        Assert.Equal(0.5f, a.Alpha, 3);
        Assert.Equal(0f, b.Alpha);
        // A plain Kill skips OnComplete, while Kill with complete set runs it.
        Assert.Equal(new[] { "b" }, completed);
        Assert.True(ta.IsKilled && tb.IsComplete);
    }

    [Fact]
    public void KillByNodeEndsOnlyThatNodesTweens()
    {
        var a = new Node("a");
        var b = new Node("b");
        Tweens.LocalMoveX(a, 100, 1);
        Tweens.Rotate(a, 90, 1);
        Tweens.LocalMoveX(b, 100, 1);
        // The return value is the number of tweens ended: the move and the rotation of a, but not
        // the move of b.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
    }

    [Fact]
    public void TweensOfADestroyedNodeStopSilently()
    {
        var node = new Node("bullet");
        var calls = 0;
        var t = Tweens.LocalMove(node, new Vector3(300, 300, 0), 1).OnComplete(() => calls++).OnUpdate(() => calls++);
        loop.RunManual(0.2);
        // Taken before the node is destroyed, because the first 0.2 s has rightly raised OnUpdate.
        // From here on neither callback may add to the count.
        var before = calls;
        node.Destroy();
        loop.RunManual(1);
        Assert.Equal(before, calls);
        Assert.True(t.IsKilled);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void ASequenceCanWaitForATweenAndValueTweensReachTheirEnd()
    {
        var seen = new List<float>();
        var done = -1L;
        IEnumerator Routine()
        {
            yield return Tweens.Value(0, 10, 0.5, v => seen.Add(v)).SetEase(Ease.Linear);
            done = loop.FrameCount;
        }
        loop.Start(Routine());
        loop.RunManual(1);
        Assert.Equal(31, done); // the tween completes in frame 30's tween phase, the sequence sees it next frame
        Assert.Equal(10f, seen[^1]);
        // One call per frame for 0.5 s gives 30 values. The start value 0 is not reported on its
        // own, and the end value 10 is reported once.
        Assert.Equal(30, seen.Count);
        Assert.True(seen.SequenceEqual(seen.OrderBy(v => v)));
    }

    [Fact]
    public void AFailingCallbackEndsOnlyItsTween()
    {
        var log = new MemoryLog();
        var l = new EngineLoop(new ManualClock(), new GameLog(log));
        var a = new Node("a");
        var b = new Node("b");
        l.Tweens.Fade(a, 0, 0.5).OnUpdate(() => throw new InvalidOperationException("bad callback"));
        var good = l.Tweens.Fade(b, 0, 0.5);
        l.RunManual(1);
        Assert.True(good.IsComplete);
        Assert.Equal(0f, b.Alpha);
        // A single error shows that the tween ended at its first throw. Had it stayed alive, it
        // would have thrown again in each later frame.
        Assert.Single(log.Errors);
    }
}
