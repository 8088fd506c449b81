/*
 * Pins the easing curves by their ends, by known points between them and by the overshoot of the
 * Back curves. The checks on the ends run over every enum value, so a new ease is covered as soon
 * as it is declared, while exact midpoints need a row added by hand.
 */
using Quorbel.Engine.Tweens;

namespace Quorbel.Engine.Tests.Tweens;

public class EasesTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0, Eases.Evaluate(ease, 0), 6);
        Assert.Equal(1, Eases.Evaluate(ease, 1), 6);
        // and is close to its ends just inside them, so no curve jumps at the last frame
        Assert.InRange(Eases.Evaluate(ease, 0.999), 0.9, 1.1);
        // Parsing has to ignore case: the lower-cased name must lead back to the same value.
        Assert.Equal(ease, Eases.Parse(ease.ToString().ToLowerInvariant()));
    }

    /// <summary>
    /// Expected values follow from the formulas. InOutQuad at 0.25 is 2 * 0.25² = 0.125, InExpo at
    /// 0.5 is 2^-5 = 0.03125, and OutBack's mirror InBack is negative at its midpoint.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5, 0.5)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.OutSine, 0.5, 0.70710678)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.InFlash, 0.5, 0.25)]
    public void MidPoints(Ease ease, double t, double expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    [Fact]
    public void OutBackOvershootsAboveOneAndInBackDipsBelowZero()
    {
        // Samples t from 0.01 to 0.99. The top of the curve lies near t = 0.58, so a step of 0.01
        // comes close enough for the range below.
        var peak = Enumerable.Range(1, 99).Max(i => Eases.Evaluate(Ease.OutBack, i / 100.0));
        Assert.InRange(peak, 1.09, 1.11); // the standard 1.70158 overshoot peaks near 10 %
        Assert.True(Eases.Evaluate(Ease.InBack, 0.3) < 0);
    }

    [Fact]
    public void MoreFlashesGoBackAndForth()
    {
        // three flashes: up to 1 at a third, back to 0 at two thirds, up to 1 at the end
        Assert.Equal(1, Eases.Evaluate(Ease.Flash, 1 / 3.0, 3), 6);
        // An even number of thirds lands back on 0, so an odd flash count is what lets the curve
        // finish at 1.
        Assert.Equal(0, Eases.Evaluate(Ease.Flash, 2 / 3.0, 3), 6);
        Assert.Equal(1, Eases.Evaluate(Ease.Flash, 1, 3), 6);
    }

    [Fact]
    public void UnknownEaseNameIsAClearError() =>
        Assert.Throws<ArgumentException>(() => Eases.Parse("OutWobble"));
}
