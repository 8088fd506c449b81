using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// A text in the game's rich-text markup, laid out in its rectangle. With a
/// <see cref="Node.Fitter"/> the rectangle follows the content when the layout is rebuilt
/// (setting <see cref="Content"/> rebuilds a fitted text at once).
/// </summary>
public class Text : Node
{
    private string content = "";
    private RichTextDocument? document;
    private (string Content, bool Rich, float Size, float? Wrap, bool Bold, ITextMeasurer M)? cacheKey;
    private TextLayout? cached;
    // The fitted size and the line origins are asked for every frame: each is kept until what it follows changes.
    private (string Content, bool Rich, Vector2 Size, float Min, float Max, bool Bold, bool Wrap, float Spacing, ITextMeasurer M)? fittedKey;
    private float fitted;
    private (TextLayout Layout, (float X, float Y, float W, float H) Rect, Alignment Alignment)? originsKey;
    private Vector2[] lineOrigins = [];

    public Text(string name = "text", string content = "") : base(name)
    {
        this.content = content ?? "";
        Size = new Vector2(200, 50);
    }

    /// <summary>The text with its markup. Null is stored as an empty text.</summary>
    public string Content
    {
        get => content;
        set
        {
            var v = value ?? "";
            if (v == content) return;
            content = v;
            document = null;
            if (Fitter is not null && ActiveInHierarchy) RebuildLayout();
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    /// <summary>Where the block of lines sits in the rectangle; an &lt;align&gt; tag overrides the horizontal part per line.</summary>
    public Alignment Alignment { get; set; } = Alignment.MiddleCenter;

    /// <summary>False shows tags as written (input fields show what the player typed).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Wraps lines at the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Widest line a width-fitted text grows to before it wraps; null never wraps it.</summary>
    public float? MaxFitWidth { get; set; }

    /// <summary>Shrinks (or grows) the font between the two bounds to the largest size whose lines fit the rectangle.</summary>
    public bool AutoSizeFont { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 72f;

    /// <summary>Draws the whole text bold (a &lt;b&gt; tag makes parts bold).</summary>
    public bool Bold { get; set; }

    /// <summary>Multiplies the measured line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Wide enough to be the text's backing on any picture (2 px in the default window).</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>
    /// Each run's outline is dark under a light colour and light under a dark one, so colours a
    /// player chose (nicknames) stay readable on any row; <see cref="OutlineColor"/> is then unused.
    /// </summary>
    public bool OutlineContrasting { get; set; }

    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    public Vector2 ShadowOffset { get; set; } = new(2, -2);

    /// <summary>Metrics used for this text; null takes the canvas's, else the fixed default.</summary>
    public ITextMeasurer? Measurer { get; set; }

    public ITextMeasurer EffectiveMeasurer => Measurer ?? Canvas?.TextMeasurer ?? DefaultTextMeasurer.Instance;

    public RichTextDocument Document => document ??= RichText ? RichTextParser.Parse(content) : PlainDocument(content);

    /// <summary>The visible characters without markup.</summary>
    public string PlainText => Document.PlainText;

    /// <summary>The font size drawn: <see cref="FontSize"/>, or the fitted size with <see cref="AutoSizeFont"/>.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!AutoSizeFont) return FontSize;
            var key = (content, RichText, Size, MinFontSize, MaxFontSize, Bold, WordWrap, LineSpacing, EffectiveMeasurer);
            if (fittedKey == key) return fitted;
            fitted = FittedFontSize();
            fittedKey = key;
            return fitted;
        }
    }

    private float FittedFontSize()
    {
        var lo = Math.Max(1f, MinFontSize);
        var hi = Math.Max(lo, MaxFontSize);
        for (var s = MathF.Floor(hi); s > lo; s -= 1f)
        {
            var size = LayoutAt(s, WordWrap ? Size.X : null).Size;
            if (size.X <= Size.X + 0.01f && size.Y * LineSpacing <= Size.Y + 0.01f && !CutsWord(s)) return s;
        }
        return lo;
    }

    // A fitted text shrinks rather than break inside a word ("Glove s", "グロー/ブ"): true when
    // some word (letters or katakana between spaces; kanji and hiragana break anywhere) is wider
    // than the rectangle.
    private bool CutsWord(float fontSize)
    {
        if (!WordWrap) return false;
        var m = EffectiveMeasurer;
        foreach (var line in Document.Lines)
        {
            float word = 0;
            foreach (var run in line.Runs)
            {
                var size = run.FontSize(fontSize);
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    if (System.Text.Rune.IsWhiteSpace(rune) || rune.Value is >= 0x2E80 and <= 0x309F or >= 0x3100 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF) { word = 0; continue; }
                    word += m.MeasureWidth(rune.ToString(), size, Bold || run.Bold);
                    if (word > Size.X + 0.01f) return true;
                }
            }
        }
        return false;
    }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout GetLayout() => LayoutAt(EffectiveFontSize, WordWrap ? Size.X : null);

    /// <summary>Lays the text out at a font size and wrap width (null: no wrapping).</summary>
    public TextLayout LayoutAt(float fontSize, float? wrapWidth)
    {
        var m = EffectiveMeasurer;
        var key = (content, RichText, fontSize, wrapWidth, Bold, m);
        if (cached is not null && cacheKey == key) return cached;
        var doc = Document;
        var layout = m.Layout(doc, fontSize, wrapWidth, Bold);
        if (LineSpacing != 1f)
            layout = layout with
            {
                Lines = layout.Lines.Select(l => l with { Height = l.Height * LineSpacing }).ToArray(),
                Size = layout.Size with { Y = layout.Size.Y * LineSpacing },
            };
        cacheKey = key;
        cached = layout;
        return layout;
    }

    /// <summary>Top-left of each line in the node's own space, as the renderer places them.</summary>
    public IReadOnlyList<Vector2> LineOrigins()
    {
        var layout = GetLayout();
        var r = LocalRect;
        var key = (layout, r, Alignment);
        if (originsKey is { } k && ReferenceEquals(k.Layout, layout) && k.Rect == r && k.Alignment == Alignment) return lineOrigins;
        var origins = new Vector2[layout.Lines.Count];
        var top = r.Y + r.H - (r.H - layout.Size.Y) * Alignment.VerticalFractionFromTop();
        var y = top;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var h = line.Align is { } a ? (int)a * 0.5f : Alignment.HorizontalFraction();
            origins[i] = new Vector2(r.X + (r.W - line.Width) * h, y);
            y -= line.Height;
        }
        lineOrigins = origins;
        originsKey = key;
        return origins;
    }

    /// <summary>
    /// Where each drawn line starts in <see cref="Content"/>. A wrap drops the spaces it breaks at and a
    /// line break is a character of its own, so a line starts at the first place its text is found after
    /// the previous one. Meant for plain text (an input field's); tags in a rich text shift the positions.
    /// </summary>
    public IReadOnlyList<int> LineStarts()
    {
        var lines = GetLayout().Lines;
        var starts = new int[lines.Count];
        var pos = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].PlainText;
            if (i > 0)
            {
                var found = line.Length == 0 ? -1 : content.IndexOf(line, pos, StringComparison.Ordinal);
                if (found >= 0) pos = found;
                else if (pos < content.Length && content[pos] == '\n') pos++;
                else while (pos < content.Length && char.IsWhiteSpace(content[pos])) pos++;
            }
            starts[i] = pos;
            pos = Math.Min(content.Length, pos + line.Length);
        }
        return starts;
    }

    /// <summary>
    /// The top-left point (in the node's own space, y up) of the position before <paramref name="index"/> in
    /// <see cref="Content"/>, and the height of its line: where a caret at that index is drawn.
    /// </summary>
    public (Vector2 TopLeft, float Height, int Line) PositionOf(int index)
    {
        var layout = GetLayout();
        var origins = LineOrigins();
        if (layout.Lines.Count == 0)
        {
            var r = LocalRect;
            var h = EffectiveMeasurer.LineHeight(EffectiveFontSize);
            var top = r.Y + r.H - (r.H - h) * Alignment.VerticalFractionFromTop();
            return (new Vector2(r.X + r.W * Alignment.HorizontalFraction(), top), h, 0);
        }
        var starts = LineStarts();
        var i = starts.Count - 1;
        while (i > 0 && starts[i] > index) i--;
        var line = layout.Lines[i];
        var k = Math.Clamp(index - starts[i], 0, line.PlainText.Length);
        return (new Vector2(origins[i].X + OffsetInLine(line, k), origins[i].Y), line.Height, i);
    }

    /// <summary>The index in <see cref="Content"/> nearest to a point in the node's own space (y up), between text elements.</summary>
    public int IndexAt(Vector2 local)
    {
        var layout = GetLayout();
        if (layout.Lines.Count == 0) return 0;
        var origins = LineOrigins();
        var starts = LineStarts();
        var i = 0;
        while (i < layout.Lines.Count - 1 && local.Y < origins[i].Y - layout.Lines[i].Height) i++;
        var line = layout.Lines[i];
        var text = line.PlainText;
        var x = local.X - origins[i].X;
        var at = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var next = at + ((string)e.Current).Length;
            if (x < (OffsetInLine(line, at) + OffsetInLine(line, next)) / 2) break;
            at = next;
        }
        return Math.Min(content.Length, starts[i] + at);
    }

    // Width of the first k characters of a laid-out line.
    private float OffsetInLine(TextLayoutLine line, int k)
    {
        var m = EffectiveMeasurer;
        foreach (var run in line.Runs)
        {
            if (k <= run.Text.Length) return run.X + m.MeasureWidth(run.Text[..k], run.FontSize, Bold || run.Style.Bold);
            k -= run.Text.Length;
        }
        return line.Width;
    }

    protected override Vector2 MeasurePreferredSize()
    {
        float? wrap = Fitter?.Horizontal == FitMode.PreferredSize ? MaxFitWidth : WordWrap ? Size.X : null;
        return LayoutAt(FontSize, wrap).Size;
    }

    private static RichTextDocument PlainDocument(string s) =>
        new(s.Replace("\r\n", "\n").Split('\n')
            .Select(l => new RichTextLine(l.Length == 0 ? Array.Empty<RichTextRun>() : new[] { new RichTextRun(l) }, null))
            .ToArray());
}
