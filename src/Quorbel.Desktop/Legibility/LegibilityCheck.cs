using Quorbel.Desktop.Rendering;
using SkiaSharp;

namespace Quorbel.Desktop.Legibility;

/// <summary>
/// Reads the dumps of a tour and judges every text run a frame drew. The pixels a text really
/// shows are those that change when its fill is drawn in a marker colour (none change when it is
/// covered, and a covered text is passed over); at the glyphs' full-ink pixels the colour shown
/// is compared with the same pixel of the frame drawn without fills, so an outline or a backing
/// under the text counts, and so do dimmers drawn over it. A run fails when three quarters of its
/// ink do not reach the ratio (4.5:1, or 3:1 from 48 canvas units), when a character has no glyph
/// in the font set, when a clipping parent cuts it off at a side, or when it is smaller than 24
/// canvas units. Texts under a full-screen overlay
/// (the screen behind a modal's dimmer) are not judged.
/// </summary>
public sealed class LegibilityCheck
{
    public const double NormalRatio = 4.5;
    public const double LargeRatio = 3.0;
    public const float LargeUnits = 48;
    public const float MinimumUnits = 24;

    /// <summary>Pixels of a run's box (which includes the font's side bearings) a clip may take at its sides.</summary>
    public const int CutOffTolerance = 3;

    // A marker change smaller than this means the fill never reached the screen.
    private const int CoveredDifference = 40;

    /// <summary>Checks every "*.json" dump in a folder; the screen is the file's name.</summary>
    public IReadOnlyList<LegibilityFinding> CheckFolder(string folder)
    {
        var findings = new List<LegibilityFinding>();
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            findings.AddRange(Check(Path.GetFileNameWithoutExtension(file), file));
        return findings;
    }

    public IReadOnlyList<LegibilityFinding> Check(string screen, string dumpFile)
    {
        var dump = TextDump.Read(dumpFile);
        var dir = Path.GetDirectoryName(Path.GetFullPath(dumpFile))!;
        using var frame = Load(Path.Combine(dir, dump.Frame));
        using var marked = Load(Path.Combine(dir, dump.Marked));
        using var behind = Load(Path.Combine(dir, dump.Behind));
        return Check(screen, dump.Runs, frame, marked, behind);
    }

    public IReadOnlyList<LegibilityFinding> Check(string screen, IReadOnlyList<DrawnTextRun> runs, SKBitmap frame, SKBitmap marked, SKBitmap behind)
    {
        var findings = new List<LegibilityFinding>();
        foreach (var run in runs)
        {
            if (run.UnderOverlay) continue;
            var ratio = Measure(run, frame, marked, behind);
            if (ratio is null) continue; // covered: the player does not see it
            if (run.Missing.Length > 0)
                findings.Add(new(screen, run.Path, run.Text, $"no glyph for '{run.Missing}' in the font set"));
            var needed = run.CanvasUnits >= LargeUnits ? LargeRatio : NormalRatio;
            if (ratio < needed)
                findings.Add(new(screen, run.Path, run.Text, $"contrast {ratio:0.00}:1 below {needed:0.0}:1 (drawn {run.Color})"));
            if (run.CutOffX > CutOffTolerance)
                findings.Add(new(screen, run.Path, run.Text, $"{run.CutOffX} px cut off at the side"));
            if (run.CanvasUnits < MinimumUnits - 0.5f)
                findings.Add(new(screen, run.Path, run.Text, $"{run.CanvasUnits:0.#} canvas units tall, below {MinimumUnits}"));
        }
        return findings;
    }

    /// <summary>
    /// The ratio three quarters of the run's inked pixels reach, or null when the run shows no ink.
    /// At each pixel the glyph's coverage follows from how far the marker moved it from the
    /// fill-less frame; the drawn colour then follows from the shown pixel, so antialiased edges of
    /// small text measure the text's own colour rather than its blend with the background.
    /// </summary>
    public static double? Measure(DrawnTextRun run, SKBitmap frame, SKBitmap marked, SKBitmap behind)
    {
        var x0 = Math.Max(0, run.X);
        var y0 = Math.Max(0, run.Y);
        var x1 = Math.Min(frame.Width, run.X + run.Width);
        var y1 = Math.Min(frame.Height, run.Y + run.Height);
        if (x1 <= x0 || y1 <= y0) return null;
        var marker = Rgba(run.Marker);
        var textAlpha = Rgba(run.Color).Alpha / 255.0;
        if (textAlpha <= 0) return null;
        var ratios = new List<double>();
        var most = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var f = frame.GetPixel(x, y);
                var m = marked.GetPixel(x, y);
                most = Math.Max(most, Difference(f, m));
                var b = behind.GetPixel(x, y);
                // Coverage from the channel where the marker differs most from what lies behind.
                var (mc, bc) = Channel(m, b, marker);
                var span = Span(marker, b);
                if (span < 64) continue;
                var coverage = Math.Abs(mc - bc) / (double)span / textAlpha;
                if (coverage < 0.5) continue;
                coverage = Math.Min(1, coverage);
                byte Drawn(byte shown, byte back)
                {
                    // The fill's own colour, then faded by the text's alpha over what lies behind.
                    var own = Math.Clamp((shown - (1 - coverage * textAlpha) * back) / (coverage * textAlpha), 0, 255);
                    return (byte)Math.Round(textAlpha * own + (1 - textAlpha) * back);
                }
                ratios.Add(ContrastRatio.Of(Drawn(f.Red, b.Red), Drawn(f.Green, b.Green), Drawn(f.Blue, b.Blue), b.Red, b.Green, b.Blue));
            }
        if (most < CoveredDifference || ratios.Count == 0) return null;
        ratios.Sort();
        return ratios[ratios.Count / 4];
    }

    private static (int Marked, int Behind) Channel(SKColor marked, SKColor behind, SKColor marker)
    {
        var r = Math.Abs(marker.Red - behind.Red);
        var g = Math.Abs(marker.Green - behind.Green);
        var b = Math.Abs(marker.Blue - behind.Blue);
        if (r >= g && r >= b) return (marked.Red, behind.Red);
        return g >= b ? (marked.Green, behind.Green) : (marked.Blue, behind.Blue);
    }

    private static int Span(SKColor marker, SKColor behind)
    {
        var r = Math.Abs(marker.Red - behind.Red);
        var g = Math.Abs(marker.Green - behind.Green);
        var b = Math.Abs(marker.Blue - behind.Blue);
        return Math.Max(r, Math.Max(g, b));
    }

    /// <summary>"#RRGGBBAA" as the dumps write colours.</summary>
    public static SKColor Rgba(string hex)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static int Difference(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    private static SKBitmap Load(string file) =>
        SKBitmap.Decode(file) ?? throw new InvalidDataException($"{file} is not a picture");
}
