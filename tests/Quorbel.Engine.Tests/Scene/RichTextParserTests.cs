/*
 * Checks how tagged text is parsed into lines of styled runs and how StripTags reduces it to plain
 * text. Recognised tags change the style of the runs after them, and whatever cannot be read as a
 * tag stays in the text as written. The cases cover nesting, unclosed and malformed tags, line
 * breaks and alignment.
 */
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tests.Scene;

public class RichTextParserTests
{
    // Each case: input → runs of the first line written as text|color|scale|abs|bold, joined by " ; ".
    [Theory]
    [InlineData("plain", "plain|-|1|-|0")]
    [InlineData("<size=60%>Lv.3</size> 철수", "Lv.3|-|0.6|-|0 ;  철수|-|1|-|0")]
    [InlineData("<color=#fff000>1.2<size=90%> K</size></color>", "1.2|FFF000FF|1|-|0 ;  K|FFF000FF|0.9|-|0")]
    [InlineData("<color=#FF000080>half</color>", "half|FF000080|1|-|0")]
    [InlineData("<size=40>big</size>", "big|-|1|40|0")]
    [InlineData("<size=40><size=50%>x</size></size>", "x|-|1|20|0")]
    [InlineData("<size=50%><size=50%>x</size></size>", "x|-|0.25|-|0")]
    [InlineData("<b>a<color=red>b</color></b>c", "a|-|1|-|1 ; b|FF0000FF|1|-|1 ; c|-|1|-|0")]
    [InlineData("<color=#ff0000>unclosed", "unclosed|FF0000FF|1|-|0")]
    [InlineData("</color>x", "</color>x|-|1|-|0")]
    [InlineData("<colour=#ff0000>x", "<colour=#ff0000>x|-|1|-|0")]
    [InlineData("<color=#12345>x", "<color=#12345>x|-|1|-|0")]
    [InlineData("<size=-3>x", "<size=-3>x|-|1|-|0")]
    [InlineData("a < b > c", "a < b > c|-|1|-|0")]
    [InlineData("3 <4 and <b>x", "3 <4 and |-|1|-|0 ; x|-|1|-|1")]
    [InlineData("<<b>x", "<|-|1|-|0 ; x|-|1|-|1")]
    [InlineData("<b></b>ab", "ab|-|1|-|0")]
    public void Runs_of_the_first_line(string input, string expected)
    {
        // Nested percentages multiply, so 50% in 50% gives a scale of 0.25. Inside an absolute
        // size the percentage is applied to that size instead: 50% of 40 gives an absolute 20 and
        // the scale stays 1. A closing tag with nothing open is kept as text, and a tag pair
        // around nothing leaves no run.
        var doc = RichTextParser.Parse(input);
        // Numbers are written with the invariant culture, so 0.6 has a point on a machine that
        // would use a comma.
        var runs = string.Join(" ; ", doc.Lines[0].Runs.Select(r =>
            $"{r.Text}|{(r.Color is { } c ? c.ToHexRgba() : "-")}|{r.SizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{(r.AbsoluteSize?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-")}|{(r.Bold ? 1 : 0)}"));
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Line_breaks_split_lines_and_styles_carry_over()
    {
        // "\r\n" counts as one break, and the colour opened on the first line still applies on the
        // second until its closing tag.
        var doc = RichTextParser.Parse("<color=#00ff00>one\r\ntwo</color>\n\nthree");
        Assert.Equal(new[] { "one", "two", "", "three" }, doc.Lines.Select(l => l.PlainText));
        Assert.Equal(Color.FromBytes(0, 255, 0), doc.Lines[1].Runs[0].Color);
        Assert.Null(doc.Lines[3].Runs[0].Color);
        // An empty line is kept as a line but holds no runs, so code that reads the first run must
        // check for one.
        Assert.Empty(doc.Lines[2].Runs);
    }

    [Fact]
    public void Align_tags_govern_their_lines()
    {
        var doc = RichTextParser.Parse("<align=right>a\nb</align>\nc\nx<align=left>y");
        Assert.Equal(HorizontalAlign.Right, doc.Align);
        // The second line is still right-aligned although the tag closes at its end. A tag in
        // mid-line, as between x and y, does not align that line, but it is removed from the text.
        Assert.Equal(new HorizontalAlign?[] { HorizontalAlign.Right, HorizontalAlign.Right, null, null },
            doc.Lines.Select(l => l.Align));
        Assert.Equal("xy", doc.Lines[3].PlainText);
        // An alignment value that is not recognised leaves the whole tag in the text.
        Assert.Equal("<align=middle>q", RichTextParser.StripTags("<align=middle>q"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("<", "<")]
    [InlineData("<>", "<>")]
    [InlineData("<b", "<b")]
    [InlineData("<i>x</i></i>", "x</i>")]
    public void Odd_input_never_throws(string? input, string plain)
    {
        // Null gives an empty string. In "<i>x</i></i>" the first closing tag matches and
        // disappears, while the second has nothing to close and stays.
        Assert.Equal(plain, RichTextParser.StripTags(input));
    }
}
