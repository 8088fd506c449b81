using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tests.Scene;

public class TextLayoutTests
{
    private static readonly ITextMeasurer M = DefaultTextMeasurer.Instance;

    [Fact]
    public void Default_metrics_count_hangul_wide_and_latin_narrow()
    {
        Assert.Equal(new Vector2(40 * (2 + 0.55f * 2), 48), M.Measure("철수ab", 40));
        // The smaller run sets its own width; the line takes the tallest size.
        var size = M.Measure("<size=50%>ab</size>철", 40);
        Assert.Equal(20 * 0.55f * 2 + 40, size.X, 3);
        Assert.Equal(48, size.Y, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_keeps_hangul_words_and_cuts_long_words()
    {
        // 10-unit font: latin 5.5, hangul 10 wide.
        string[] Lines(string s, float w) => M.Layout(RichTextParser.Parse(s), 10, w).Lines.Select(l => l.PlainText).ToArray();
        Assert.Equal(new[] { "aaa bbb", "ccc" }, Lines("aaa bbb ccc", 40));
        Assert.Equal(new[] { "안녕하세요", "철수님" }, Lines("안녕하세요 철수님", 60));
        Assert.Equal(new[] { "aaaaaaa", "aaa" }, Lines("aaaaaaaaaa", 40));
        Assert.Equal(new[] { "日本語", "です" }, Lines("日本語です", 30));
        // Styles survive a break inside a run.
        var layout = M.Layout(RichTextParser.Parse("<color=red>aaa bbb</color>"), 10, 25);
        Assert.All(layout.Lines, l => Assert.Equal(Color.FromBytes(255, 0, 0), l.Runs[0].Style.Color));
    }

    [Theory]
    // 10-unit font, latin 5.5 wide, lines 12 high; a 40-unit wide box wraps "aaa bbb ccc" after "aaa bbb".
    [InlineData("aaa bbb ccc", 2, 0, 5.5f * 2)]
    [InlineData("aaa bbb ccc", 8, 1, 0f)]
    [InlineData("aaa bbb ccc", 11, 1, 5.5f * 3)]
    // The space a wrap breaks at stays at the end of the first line.
    [InlineData("aaa bbb ccc", 7, 0, 5.5f * 7)]
    // A line break is its own character: the caret after it starts the next line, an empty line is a line.
    [InlineData("ab\ncd", 2, 0, 5.5f * 2)]
    [InlineData("ab\ncd", 3, 1, 0f)]
    [InlineData("ab\n\ncd", 4, 2, 0f)]
    [InlineData("ab\n\ncd", 3, 1, 0f)]
    [InlineData("안녕하세요 철수님", 8, 1, 20f)]
    public void A_position_in_a_wrapped_text_falls_on_its_drawn_line(string content, int index, int line, float x)
    {
        var text = new Text("t") { FontSize = 10, WordWrap = true, AutoSizeFont = false, Alignment = Alignment.UpperLeft, Content = content };
        text.Size = new Vector2(content.StartsWith('안') ? 60 : 40, 100);
        var (topLeft, height, at) = text.PositionOf(index);
        Assert.Equal(line, at);
        Assert.Equal(-text.Size.X / 2 + x, topLeft.X, 3);
        Assert.Equal(50 - 12 * line, topLeft.Y, 3);
        Assert.Equal(12, height, 3);
        // A tap just right of that point lands on the same index.
        Assert.Equal(index, text.IndexAt(topLeft + new Vector2(1, -6)));
    }

    [Fact]
    public void Fitter_sizes_a_toast_and_its_panel_to_the_text()
    {
        var toast = new Image("p_toast")
        {
            Layout = new VerticalLayoutGroup { Padding = new Thickness(30, 30, 20, 20), ChildAlignment = Alignment.MiddleCenter },
            Fitter = ContentSizeFitter.Both,
        };
        var text = toast.Add(new Text("text_toast") { FontSize = 40, Fitter = ContentSizeFitter.Both, MaxFitWidth = 900 });

        text.Content = "닉네임을 입력하세요";
        toast.RebuildLayout();
        Assert.Equal(new Vector2(9 * 40 + 0.55f * 40, 48), text.Size); // nine syllables and a space
        Assert.Equal(new Vector2(text.Size.X + 60, 88), toast.Size);
        Assert.Equal(Vector2.Zero, new Vector2(text.LocalPosition.X, text.LocalPosition.Y));

        // A long text wraps at the widest allowed line and the panel grows in height.
        text.Content = string.Join(' ', Enumerable.Repeat("가나다라마", 6));
        toast.RebuildLayout();
        Assert.True(text.Size.X <= 900);
        Assert.Equal(48 * 2, text.Size.Y);
        Assert.Equal(96 + 40, toast.Size.Y);
    }

    [Fact]
    public void Auto_size_font_shrinks_to_fit_the_rectangle()
    {
        var t = new Text("t", "abcdefghij") { Size = new Vector2(110, 60), AutoSizeFont = true, MinFontSize = 10, MaxFontSize = 60, WordWrap = false };
        Assert.Equal(20, t.EffectiveFontSize); // 10 × 0.55 × 20 = 110
    }

    [Theory]
    [InlineData("Gloves", 62, 18)]     // 6 × 0.55 × 18 = 59.4: one line, where 30 would have broken it "Glove s"
    [InlineData("グローブ", 98, 24)]    // katakana words stay whole too: 4 × 24 = 96
    [InlineData("Gold Coins", 100, 30)] // between words a wrap is fine: "Gold" / "Coins" at full size
    public void Auto_size_font_shrinks_before_it_breaks_inside_a_word(string label, float width, float expected)
    {
        var t = new Text("t", label) { Size = new Vector2(width, 80), AutoSizeFont = true, MinFontSize = 10, MaxFontSize = 30 };
        Assert.Equal(expected, t.EffectiveFontSize);
    }

    [Fact]
    public void Fitted_size_and_line_origins_follow_every_change_they_depend_on()
    {
        var t = new Text("t", "abcdefghij") { Size = new Vector2(110, 60), AutoSizeFont = true, MinFontSize = 10, MaxFontSize = 60, WordWrap = false };
        Assert.Equal(20, t.EffectiveFontSize);
        t.Size = new Vector2(55, 60);
        Assert.Equal(10, t.EffectiveFontSize);
        t.Content = "abcde";
        Assert.Equal(20, t.EffectiveFontSize);
        t.MaxFontSize = 15;
        Assert.Equal(15, t.EffectiveFontSize);

        var label = new Text("l", "ab") { Size = new Vector2(200, 100), FontSize = 10, Alignment = Alignment.UpperLeft };
        Assert.Equal(new Vector2(-100, 50), label.LineOrigins()[0]);
        label.Alignment = Alignment.UpperRight;
        Assert.Equal(new Vector2(100 - 11, 50), label.LineOrigins()[0]);
        label.Size = new Vector2(100, 100);
        Assert.Equal(new Vector2(50 - 11, 50), label.LineOrigins()[0]);
        label.Content = "ab\ncd";
        Assert.Equal(2, label.LineOrigins().Count);
    }

    [Fact]
    public void Line_origins_follow_alignment_and_align_tags()
    {
        var t = new Text("t", "ab\n<align=right>cd") { Size = new Vector2(200, 100), FontSize = 10, Alignment = Alignment.UpperLeft };
        var o = t.LineOrigins();
        Assert.Equal(new Vector2(-100, 50), o[0]);
        Assert.Equal(new Vector2(100 - 11, 38), o[1]);
    }
}
