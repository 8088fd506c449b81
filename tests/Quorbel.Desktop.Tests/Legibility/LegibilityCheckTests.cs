using Quorbel.Desktop.Legibility;
using Quorbel.Desktop.Rendering;
using SkiaSharp;

namespace Quorbel.Desktop.Tests.Legibility;

/// <summary>
/// The check on small hand-made frames: a bar of "glyph" pixels drawn in the text's colour over a
/// background, the same bar in the marker colour, and the background alone.
/// </summary>
public class LegibilityCheckTests
{
    private const int W = 40, H = 20;

    // Frame, marked and behind pictures of one run whose ink is the middle rows (a 2-pixel soft edge).
    private static (SKBitmap Frame, SKBitmap Marked, SKBitmap Behind) Pictures(SKColor text, SKColor background, SKColor marker, SKColor? cover = null)
    {
        SKBitmap Paint(SKColor? ink)
        {
            var b = new SKBitmap(W, H);
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var c = background;
                    var coverage = y is >= 6 and < 14 ? 1.0 : y is 5 or 14 ? 0.4 : 0;
                    if (ink is { } i && coverage > 0) c = Mix(i, background, coverage);
                    if (cover is { } over) c = over;
                    b.SetPixel(x, y, c);
                }
            return b;
        }
        return (Paint(text), Paint(marker), Paint(null));
    }

    private static SKColor Mix(SKColor a, SKColor b, double t) =>
        new((byte)(a.Red * t + b.Red * (1 - t)), (byte)(a.Green * t + b.Green * (1 - t)), (byte)(a.Blue * t + b.Blue * (1 - t)));

    private static DrawnTextRun Run(string color, float units = 40, string missing = "", bool underOverlay = false, int cutOff = 0) =>
        new("Canvas/p/text_x", "텍스트", 0, 0, W, H, units, color, "#FF00FFFF", missing, underOverlay, cutOff);

    public static TheoryData<string, string, float, double, double> Contrasts => new()
    {
        // text, background, size, expected ratio (±0.1), the ratio it must reach
        { "FFFFFF", "FFFFFF", 40, 1.0, 4.5 },   // white nickname on a white row
        { "EBFF92", "FFFFFF", 30, 1.1, 4.5 },   // pale yellow chat text
        { "3A2A5C", "FFFFFF", 30, 12.6, 4.5 },  // ink on a panel
        { "FFFFFF", "4CAF50", 60, 2.8, 3.0 },   // white on green, large: still short of 3:1
        { "FFFFFF", "1E6B2E", 30, 6.6, 4.5 },
    };

    [Theory]
    [MemberData(nameof(Contrasts))]
    public void The_ratio_is_that_of_the_drawn_colour_against_what_is_behind(string text, string background, float units, double expected, double needed)
    {
        var (f, m, b) = Pictures(SKColor.Parse(text), SKColor.Parse(background), new SKColor(255, 0, 255));
        var run = Run("#" + text + "FF", units);
        Assert.Equal(expected, LegibilityCheck.Measure(run, f, m, b)!.Value, 1);
        var findings = new LegibilityCheck().Check("ko-test", [run], f, m, b);
        Assert.Equal(expected < needed, findings.Any(x => x.Problem.StartsWith("contrast")));
        if (findings.Count > 0) Assert.Contains("ko-test: Canvas/p/text_x \"텍스트\": contrast", findings[0].ToString());
    }

    [Fact]
    public void A_covered_text_and_one_under_a_modal_are_not_judged()
    {
        var (f, m, b) = Pictures(SKColors.White, SKColors.White, new SKColor(255, 0, 255), cover: SKColors.Gray);
        Assert.Null(LegibilityCheck.Measure(Run("#FFFFFFFF"), f, m, b));
        var (f2, m2, b2) = Pictures(SKColors.White, SKColors.White, new SKColor(255, 0, 255));
        Assert.Empty(new LegibilityCheck().Check("s", [Run("#FFFFFFFF", underOverlay: true)], f2, m2, b2));
    }

    [Fact]
    public void Missing_glyphs_text_cut_at_a_side_and_small_text_are_findings_too()
    {
        var (f, m, b) = Pictures(SKColor.Parse("3A2A5C"), SKColors.White, new SKColor(255, 0, 255));
        var findings = new LegibilityCheck().Check("ja-shop", [Run("#3A2A5CFF", units: 20, missing: "龍", cutOff: 12)], f, m, b);
        Assert.Collection(findings,
            x => Assert.Contains("no glyph for '龍'", x.Problem),
            x => Assert.Contains("12 px cut off at the side", x.Problem),
            x => Assert.Contains("20 canvas units tall", x.Problem));
    }

    [Fact]
    public void Half_transparent_text_is_judged_as_it_shows()
    {
        // Ink at half alpha over white shows as a mid grey.
        var ink = SKColor.Parse("3A2A5C");
        var (f, m, b) = Pictures(Mix(ink, SKColors.White, 0.5), SKColors.White, Mix(new SKColor(255, 0, 255), SKColors.White, 0.5));
        var ratio = LegibilityCheck.Measure(Run("#3A2A5C80"), f, m, b)!.Value;
        Assert.InRange(ratio, 2.6, 3.4);
    }
}
