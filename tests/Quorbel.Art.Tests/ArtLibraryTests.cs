/*
 * Tests the art library by rendering pictures and reading their pixels back, with no stored
 * reference images. Visibility, outline and tint are judged by counting pixels against thresholds,
 * so a drawing may change freely within them. Most tests share the static Lib, built without a
 * directory; the disk cache test makes its own libraries over a temporary folder. The last test
 * checks the stroke font's geometry without rendering a picture.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Tests;

public class ArtLibraryTests
{
    private static readonly ArtLibrary Lib = new();

    /// <summary>
    /// Keys come from the library itself, so a newly added picture is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllKeys() => new ArtLibrary().Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Every_key_renders_a_visible_picture_of_its_size(string key)
    {
        using var bmp = Lib.Render(key);
        var size = Lib.Size(key);
        Assert.Equal(size.Width, bmp.Width);
        Assert.Equal(size.Height, bmp.Height);
        int opaque = 0;
        var colours = new HashSet<uint>();
        // Samples a grid instead of reading each pixel: a height of 512 gives steps of 8 and 64
        // rows. Below 64 the division gives 0, and Math.Max keeps the step at 1 so the loop still
        // advances.
        for (int y = 0; y < bmp.Height; y += Math.Max(1, bmp.Height / 64))
            for (int x = 0; x < bmp.Width; x += Math.Max(1, bmp.Width / 64))
            {
                var px = bmp.GetPixel(x, y);
                if (px.Alpha > 0) { opaque++; colours.Add((uint)px); }
            }
        // These three must show nothing at all; the return skips the checks below, which a
        // transparent picture would fail.
        if (key is "skin/acc/0" or "skin/wing/0" or "skin/pet/0")
        {
            Assert.Equal(0, opaque);
            return;
        }
        Assert.True(opaque > 0, $"{key} is fully transparent");
        // Plain fills (dim, white) are one colour on purpose; everything else must show a drawing.
        if (key is not (ArtKeys.UiDim or ArtKeys.UiWhite)) Assert.True(colours.Count > 1, $"{key} is a single flat colour");
        var border = Lib.Border(key);
        if (border is { } b) Assert.True(b.Left + b.Right <= size.Width && b.Top + b.Bottom <= size.Height, $"{key} border larger than the picture");
    }

    [Theory]
    [InlineData("fruit", ArtKeys.FruitCount)]
    [InlineData("dessert", ArtKeys.DessertCount)]
    [InlineData("gem", ArtKeys.GemCount)]
    public void Card_sets_differ_in_silhouette_not_only_colour(string set, int count)
    {
        var masks = Enumerable.Range(0, count).Select(i => Mask($"{set}/{i}")).ToArray();
        for (int a = 0; a < count; a++)
            for (int b = a + 1; b < count; b++)
            {
                // Overlap is shared pixels divided by pixels covered by either. Outlines of 900
                // and 1000 pixels sharing 880 give 880/1020 = 0.86 and fail; sharing 800 gives
                // 800/1100 = 0.73 and passes. Pixels are compared by index, so pictures in a set
                // need the same size. Two empty masks give NaN, which also fails.
                int inter = 0, union = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    if (masks[a][i] && masks[b][i]) inter++;
                    if (masks[a][i] || masks[b][i]) union++;
                }
                double iou = (double)inter / union;
                Assert.True(iou < 0.85, $"{set}/{a} and {set}/{b} have nearly the same outline (overlap {iou:F2})");
            }
    }

    private static bool[] Mask(string key)
    {
        using var bmp = Lib.Render(key);
        var m = new bool[bmp.Width * bmp.Height];
        // Row by row, one flag per pixel. The cut at half opacity leaves faint edges and soft
        // shadows out of the outline.
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                m[y * bmp.Width + x] = bmp.GetPixel(x, y).Alpha > 128;
        return m;
    }

    [Fact]
    public void Catalogue_holds_the_families_the_game_indexes()
    {
        string[] needed =
        [
            "fruit/5", "dessert/5", "gem/3", "card/face", "card/back", "card/slot", "bell", "bell/pressed", "table",
            "glove/0", "flag/9", "tier/0", "tier/10", "emoji/8", "clan/11", "icon/gold", "icon/gem", "icon/energy", "icon/key",
            "item/0", "item/6", "chest/normal", "chest/special", "chest/normal_open", "chest/special_open",
            "bullet/Normal", "bullet/Cri", "bullet/Power", "bullet/Ultra", "bg/boot", "bg/login", "bg/lobby", "bg/match",
            "ui/panel", "ui/logo", "ui/button_yellow", "ui/toggle_handle", "ui/tab_off",
        ];
        Assert.All(needed, k => Assert.True(Lib.Has(k), k));
        foreach (var part in ArtKeys.SkinParts)
        {
            // An optional part has one entry left out of the count, so it needs nine to reach the
            // eight required.
            Assert.True(ArtKeys.SkinCount(part) - (ArtKeys.IsOptionalSkinPart(part) ? 1 : 0) >= 8, part);
            // Indexes start at 0: the last one must exist and the next must not, which ties
            // SkinCount to the keys actually present.
            Assert.True(Lib.Has(ArtKeys.Skin(part, ArtKeys.SkinCount(part) - 1)));
            Assert.False(Lib.Has(ArtKeys.Skin(part, ArtKeys.SkinCount(part))));
        }
        Assert.False(Lib.Has("nope/1"));
        Assert.Throws<KeyNotFoundException>(() => Lib.Render("nope/1"));
        Assert.NotNull(Lib.Border(ArtKeys.UiPanel));
        Assert.Null(Lib.Border(ArtKeys.Fruit(0)));
    }

    [Fact]
    public void Base_body_and_head_are_a_light_skin_tone_so_the_default_white_tint_shows_a_face()
    {
        foreach (var key in new[] { ArtKeys.FigureBaseBody, ArtKeys.FigureBaseHead })
        {
            using var bmp = Lib.Render(key);
            // The middle of the head or body: warm, light and never grey.
            var p = bmp.GetPixel(128, key == ArtKeys.FigureBaseHead ? 92 : 170);
            // Red must lead green and green lead blue by more than 10 each: (240, 210, 180)
            // passes, while a light grey (235, 235, 235) fails. The sample points are fixed
            // pixels, so moving or resizing the figure means moving them too.
            Assert.True(p.Red > 230 && p.Red > p.Green + 10 && p.Green > p.Blue + 10, $"{key} shows {p} at its middle");
        }
    }

    [Fact]
    public void Hair_and_body_types_are_neutral_so_a_tint_colours_them()
    {
        string[] keys = [ArtKeys.Skin("hair", 3), ArtKeys.Skin("body", 0)];
        foreach (var key in keys)
        {
            using var bmp = Lib.Render(key);
            long lit = 0, saturated = 0;
            for (int y = 0; y < bmp.Height; y += 2)
                for (int x = 0; x < bmp.Width; x += 2)
                {
                    var p = bmp.GetPixel(x, y);
                    // Leaves out see-through pixels such as softened edges, so only solid areas
                    // are judged.
                    if (p.Alpha < 250) continue;
                    int max = Math.Max(p.Red, Math.Max(p.Green, p.Blue)), min = Math.Min(p.Red, Math.Min(p.Green, p.Blue));
                    // Only bright pixels count, and the gap between the strongest and weakest
                    // channel measures colour: (200, 190, 180) has a gap of 20 and is neutral,
                    // (200, 120, 90) has 110 and is saturated.
                    if (max > 150) lit++;
                    if (max - min > 40 && max > 150) saturated++;
                }
            Assert.True(lit > 0, key);
            // Fewer than a tenth of the bright samples may be coloured, which leaves room for
            // small details. The division is in whole numbers, so fewer than 10 bright samples
            // give a limit of 0 and fail.
            Assert.True(saturated < lit / 10, $"{key} is coloured, so a tint would not show true");
        }
    }

    [Fact]
    public void Disk_cache_returns_identical_bytes_and_survives_a_damaged_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorbel-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new ArtLibrary(dir);
            var a = first.RenderPng(ArtKeys.Bell);
            var file = Path.Combine(first.CacheDirectory!, ArtLibrary.FileName(ArtKeys.Bell));
            Assert.True(File.Exists(file));
            Assert.Contains($"art-v{ArtLibrary.ArtVersion}", file);

            // A new instance over the same folder, so nothing held by the first instance can
            // supply the answer.
            var second = new ArtLibrary(dir);
            Assert.Equal(a, second.RenderPng(ArtKeys.Bell));
            Assert.Equal(a, File.ReadAllBytes(file));

            // Three bytes are no PNG. The next library must notice, return the right picture and
            // also replace the file, which the last assertion checks.
            File.WriteAllBytes(file, [1, 2, 3]);
            var third = new ArtLibrary(dir);
            Assert.Equal(a, third.RenderPng(ArtKeys.Bell));
            Assert.Equal(a, File.ReadAllBytes(file));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Line_font_measures_what_it_draws()
    {
        // Drawn from x = 0, so the right edge of the bounds equals the text's width. At size 10
        // the letters must reach down to 60, six times the size; both are compared to one decimal
        // place.
        using var sk = StrokeFont.Skeleton("QUORBEL", 0, 0, 10);
        Assert.Equal(StrokeFont.Measure("QUORBEL", 10), sk.Bounds.Right, 1);
        Assert.Equal(60, sk.Bounds.Bottom, 1);
    }
}
