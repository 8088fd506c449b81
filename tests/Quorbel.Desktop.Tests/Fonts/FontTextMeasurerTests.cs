/*
 * Checks text widths, line height and wrapping with the fonts installed on this machine. As the
 * chosen font can differ, the tests use ranges and ratios rather than exact widths.
 */
using Quorbel.Desktop.Fonts;
using Quorbel.Engine.Scene;

namespace Quorbel.Desktop.Tests.Fonts;

public class FontTextMeasurerTests
{
    private static FontTextMeasurer Measurer() =>
        new(new FontSet(new FontLocator(new SystemFontConfig()).Locate(null)));

    [Fact]
    public void Widths_scale_with_size_count_spaces_and_add_up_along_a_line()
    {
        var m = Measurer();
        var one = m.MeasureWidth("가", 50, false);
        Assert.True(one > 20 && one < 80, $"'가' at 50 is {one} wide");
        Assert.Equal(2 * one, m.MeasureWidth("가", 100, false), 2);
        Assert.True(m.MeasureWidth(" ", 50, false) > 5, "a space has a width");
        Assert.True(m.MeasureWidth("a b", 50, false) > m.MeasureWidth("ab", 50, false));
        // Widths add up to one decimal place, so this pair has no noticeable kerning.
        Assert.Equal(m.MeasureWidth("가", 50, false) + m.MeasureWidth("나", 50, false), m.MeasureWidth("가나", 50, false), 1);
        Assert.True(m.LineHeight(50) > 50 && m.LineHeight(50) < 100);
    }

    [Fact]
    public void Rich_text_wraps_on_the_real_metrics()
    {
        var m = Measurer();
        var text = "다섯 개가 모이면 <color=#FFD84A>종</color>을 울리세요!";
        var full = ((ITextMeasurer)m).Measure(text, 50);
        // Allowing 60% of the unwrapped width forces at least two lines.
        var wrapped = ((ITextMeasurer)m).Layout(RichTextParser.Parse(text), 50, full.X * 0.6f);
        Assert.True(wrapped.Lines.Count >= 2);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= full.X * 0.6f + 0.5f));
        // The coloured word must come through wrapping as a run of its own, with its colour kept.
        Assert.Contains(wrapped.Lines.SelectMany(l => l.Runs), r => r.Text == "종" && r.Style.Color is not null);
    }
}
