/*
 * Scans marked-up text once and builds lines of styled runs. Parse drives a ParseState made for
 * that call: plain characters go to its buffer, line breaks to EndLine, and bracketed candidates
 * to TryApplyTag, which refuses what it does not recognise so that the bracket stays as text. Open
 * tags live in stacks and counters that outlast a line, so styles carry across line breaks.
 * Buffered text takes its style only when flushed, hence each style change flushes first.
 */
using System.Globalization;
using System.Text;

namespace Quorbel.Engine.Scene;

/// <summary>
/// Turns the game's marked-up texts into lines of styled runs. Known tags: &lt;color=#RRGGBB&gt;,
/// &lt;color=#RRGGBBAA&gt; (also #RGB, #RGBA and colour names), &lt;size=80%&gt;, &lt;size=40&gt;,
/// &lt;align=left|center|right&gt;, &lt;b&gt;, &lt;i&gt; and their closing tags. Anything else between
/// angle brackets, a closing tag with nothing open, or a lone "&lt;" is shown as written; tags
/// left open run to the end of the text.
/// </summary>
public static class RichTextParser
{
    public static RichTextDocument Parse(string? text)
    {
        var state = new ParseState();
        if (string.IsNullOrEmpty(text))
        {
            // Null or empty text still gives one line without runs, so Lines is never empty.
            state.EndLine();
            return new RichTextDocument(state.Lines);
        }
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // Skips the \r of a \r\n pair so that the pair ends one line, not two.
            if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n') { i++; continue; }
            if (ch == '\n' || ch == '\r') { state.EndLine(); i++; continue; }
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                // A second '<' before the '>' rules out the first as a tag: it is shown as text,
                // and the scan goes on to try the second.
                if (close > i && (nextOpen < 0 || nextOpen > close) && state.TryApplyTag(text.Substring(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            state.Append(ch);
            i++;
        }
        // Ends the last line, which no break closes; "a\n" therefore gives two lines, the second
        // without runs.
        state.EndLine();
        return new RichTextDocument(state.Lines);
    }

    /// <summary>The visible text without any recognised tag.</summary>
    public static string StripTags(string? text) => Parse(text).PlainText;

    private sealed class ParseState
    {
        public readonly List<RichTextLine> Lines = new();
        private readonly List<RichTextRun> runs = new();
        private readonly StringBuilder buffer = new();
        private readonly List<Color> colors = new();
        private readonly List<(float Scale, float? Absolute)> sizes = new();
        private readonly List<HorizontalAlign> aligns = new();
        /// <summary>
        /// A counter is enough for a style without a value: after two opening tags, one closing tag
        /// still leaves it on.
        /// </summary>
        private int bold;
        private int italic;
        /// <summary>
        /// Latched when the line starts; once the line has text, later align tags no longer change
        /// it.
        /// </summary>
        private HorizontalAlign? lineAlign;
        private bool lineHasText;
        private bool lineStarted;

        public void Append(char ch)
        {
            StartLineIfNeeded();
            buffer.Append(ch);
            lineHasText = true;
        }

        public void EndLine()
        {
            StartLineIfNeeded();
            Flush();
            Lines.Add(new RichTextLine(runs.ToArray(), lineAlign));
            runs.Clear();
            lineStarted = false;
            lineHasText = false;
        }

        private void StartLineIfNeeded()
        {
            if (lineStarted) return;
            lineStarted = true;
            lineAlign = aligns.Count > 0 ? aligns[^1] : null;
        }

        /// <summary>
        /// Turns the buffer into a run styled by the innermost open tags, so it must be called
        /// before a tag changes them.
        /// </summary>
        private void Flush()
        {
            if (buffer.Length == 0) return;
            var (scale, absolute) = sizes.Count > 0 ? sizes[^1] : (1f, (float?)null);
            var run = new RichTextRun(buffer.ToString(), colors.Count > 0 ? colors[^1] : null, scale, absolute, bold > 0, italic > 0);
            buffer.Clear();
            // A tag pair with nothing between splits the text without changing its style; joining
            // makes it one run again.
            if (runs.Count > 0 && runs[^1].SameStyle(run)) runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
        }

        public bool TryApplyTag(string tag)
        {
            // "< b >" and "a < b" are prose, not tags.
            if (tag.Length == 0 || char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1])) return false;
            var t = tag;
            if (t[0] == '/') return TryClose(t[1..].Trim().ToLowerInvariant());
            var eq = t.IndexOf('=');
            var name = (eq < 0 ? t : t[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? null : Unquote(t[(eq + 1)..].Trim());
            // Values are checked in the case guards, before any Flush, so a refused tag leaves the
            // state untouched.
            switch (name)
            {
                case "b" when value is null:
                    Flush(); bold++; return true;
                case "i" when value is null:
                    Flush(); italic++; return true;
                case "color" when value is not null && Color.TryParseHtml(value, out var c):
                    Flush(); colors.Add(c); return true;
                case "size" when value is not null && TryParseSize(value, out var size):
                    Flush(); sizes.Add(size); return true;
                case "align" when value is not null && TryParseAlign(value, out var align):
                    Flush();
                    aligns.Add(align);
                    // An alignment set before the line shows anything governs that line too.
                    if (!lineHasText) { StartLineIfNeeded(); lineAlign = align; }
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Each kind closes on its own, whatever the nesting: closing b while an inner i is open
        /// leaves italic on.
        /// </summary>
        private bool TryClose(string name)
        {
            switch (name)
            {
                case "b" when bold > 0: Flush(); bold--; return true;
                case "i" when italic > 0: Flush(); italic--; return true;
                case "color" when colors.Count > 0: Flush(); colors.RemoveAt(colors.Count - 1); return true;
                case "size" when sizes.Count > 0: Flush(); sizes.RemoveAt(sizes.Count - 1); return true;
                case "align" when aligns.Count > 0:
                    Flush();
                    aligns.RemoveAt(aligns.Count - 1);
                    // Before any text the line falls back to the enclosing alignment, or null;
                    // after text the change shows only from the next line.
                    if (!lineHasText) { StartLineIfNeeded(); lineAlign = aligns.Count > 0 ? aligns[^1] : null; }
                    return true;
                default: return false;
            }
        }

        /// <summary>
        /// Relative sizes build on the innermost open size: 50% inside 50% gives scale 0.25, and
        /// 50% inside an absolute 40 gives an absolute 20. A plain number or px value replaces the
        /// enclosing size.
        /// </summary>
        private bool TryParseSize(string value, out (float Scale, float? Absolute) size)
        {
            size = default;
            var (parentScale, parentAbsolute) = sizes.Count > 0 ? sizes[^1] : (1f, (float?)null);
            var v = value.Trim();
            if (v.EndsWith('%'))
            {
                if (!TryPositive(v[..^1], out var pct)) return false;
                var f = pct / 100f;
                size = parentAbsolute is { } a ? (1f, a * f) : (parentScale * f, null);
                return true;
            }
            if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryPositive(v[..^2], out var em)) return false;
                size = parentAbsolute is { } a ? (1f, a * em) : (parentScale * em, null);
                return true;
            }
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!TryPositive(v, out var abs)) return false;
            size = (1f, abs);
            return true;
        }

        /// <summary>
        /// The sign test comes last because a successful parse guarantees a first character to
        /// index; it refuses "+5", which the parse accepts.
        /// </summary>
        private static bool TryPositive(string s, out float v) =>
            float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 0 && float.IsFinite(v)
            && s.Trim()[0] is not ('+' or '-');

        private static bool TryParseAlign(string value, out HorizontalAlign align)
        {
            switch (value.Trim().ToLowerInvariant())
            {
                case "left": align = HorizontalAlign.Left; return true;
                case "center": case "centre": align = HorizontalAlign.Center; return true;
                case "right": align = HorizontalAlign.Right; return true;
                default: align = default; return false;
            }
        }

        /// <summary>
        /// Strips one matching pair of quotes; the length test keeps a lone quote from counting as
        /// both ends.
        /// </summary>
        private static string Unquote(string v) =>
            v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
    }
}
