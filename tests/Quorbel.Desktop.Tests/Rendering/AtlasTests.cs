using Quorbel.Desktop.Rendering;

namespace Quorbel.Desktop.Tests.Rendering;

public class AtlasTests
{
    [Fact]
    public void Packed_rectangles_stay_on_the_page_never_overlap_and_a_full_page_says_so()
    {
        var packer = new AtlasPacker(64, 64);
        var placed = new List<PixelRect>();
        (int W, int H)[] sizes = [(30, 20), (30, 20), (10, 8), (64, 10), (20, 30), (5, 5), (33, 9), (40, 12)];
        foreach (var (w, h) in sizes)
        {
            var r = packer.Place(w, h);
            if (r is null) continue;
            Assert.Equal((w, h), (r.Value.Width, r.Value.Height));
            Assert.True(r.Value.X >= 0 && r.Value.Y >= 0 && r.Value.Right <= 64 && r.Value.Bottom <= 64, $"{r} leaves the page");
            Assert.All(placed, p => Assert.True(p.Intersect(r.Value).IsEmpty, $"{r} overlaps {p}"));
            placed.Add(r.Value);
        }
        Assert.True(placed.Count >= 6);
        Assert.Null(packer.Place(65, 1));
        while (packer.Place(16, 16) is { } r) placed.Add(r);
        Assert.Null(packer.Place(16, 16));
    }

    // An 8 × 6 picture, one value per texel standing for all four channels: transparent but for a
    // block in the middle and one texel on the right edge.
    private static byte[] Fixture(out int w, out int h)
    {
        w = 8; h = 6;
        var rgba = new byte[w * h * 4];
        void Set(int x, int y, byte v) { for (var c = 0; c < 4; c++) rgba[(y * 8 + x) * 4 + c] = v; }
        Set(3, 2, 200); Set(4, 2, 90); Set(3, 3, 40); Set(4, 3, 255); Set(7, 3, 128);
        return rgba;
    }

    // Bilinear sample of channel 0 at (u, v) in texel units, reading texels through a lookup.
    private static double Sample(Func<int, int, double> texel, double u, double v)
    {
        var x0 = (int)Math.Floor(u - 0.5);
        var y0 = (int)Math.Floor(v - 0.5);
        var fx = u - 0.5 - x0;
        var fy = v - 0.5 - y0;
        return texel(x0, y0) * (1 - fx) * (1 - fy) + texel(x0 + 1, y0) * fx * (1 - fy)
            + texel(x0, y0 + 1) * (1 - fx) * fy + texel(x0 + 1, y0 + 1) * fx * fy;
    }

    [Theory]
    [InlineData(0, 0, 8, 6)] // the whole picture
    [InlineData(2, 1, 3, 3)] // a slice that crosses the cut margin
    [InlineData(5, 0, 3, 6)] // a slice along the right edge, where clamping matters
    [InlineData(0, 0, 2, 6)] // a slice that is all cut away
    public void A_trimmed_picture_with_its_ring_samples_like_the_clamped_original(int sx, int sy, int sw, int sh)
    {
        var rgba = Fixture(out var w, out var h);
        var kept = AtlasMath.KeptPart(rgba, w, h);
        Assert.Equal(new PixelRect(2, 1, 6, 4), kept); // the block and the edge texel, one texel wider, cut at the edge
        var stored = AtlasMath.WithRing(rgba, w, kept);
        double Original(int x, int y) => rgba[(Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4];
        // The stored texels as the atlas holds them: outside the ring lies another picture.
        double Stored(int x, int y)
        {
            var ax = x - kept.X + 1;
            var ay = y - kept.Y + 1;
            Assert.True(ax >= 0 && ay >= 0 && ax < kept.Width + 2 && ay < kept.Height + 2, $"a tap at {x},{y} reads past the ring");
            return stored[(ay * (kept.Width + 2) + ax) * 4];
        }
        var source = new PixelRect(sx, sy, sw, sh);
        var crop = AtlasMath.Crop(source, kept, false, false);
        // Every sample point of the source: what is cut must have been transparent, what is kept unchanged.
        for (var u = sx + 0.05; u < sx + sw; u += 0.1)
            for (var v = sy + 0.05; v < sy + sh; v += 0.1)
            {
                var original = Sample(Original, u, v);
                if (crop is { } c && u >= c.Source.X && u < c.Source.Right && v >= c.Source.Y && v < c.Source.Bottom)
                    Assert.Equal(original, Sample(Stored, u, v), 9);
                else
                    Assert.Equal(0, original, 9);
            }
    }

    [Fact]
    public void A_fully_transparent_picture_keeps_nothing()
    {
        Assert.True(AtlasMath.KeptPart(new byte[4 * 4 * 4], 4, 4).IsEmpty);
        Assert.Null(AtlasMath.Crop(new PixelRect(0, 0, 4, 4), PixelRect.Empty, false, false));
    }

    [Theory]
    [InlineData(false, false, 2, 1)]
    [InlineData(true, false, 3, 1)]  // mirrored sideways: the cut right part now lies at the left
    [InlineData(false, true, 2, 3)]
    [InlineData(true, true, 3, 3)]
    public void A_cropped_draw_starts_where_its_part_lands_in_the_mirrored_destination(bool flipX, bool flipY, int offsetX, int offsetY)
    {
        // A 10 × 8 source of which 5 × 4 is kept, 2 from the left and 1 from the top.
        var crop = AtlasMath.Crop(new PixelRect(0, 0, 10, 8), new PixelRect(2, 1, 5, 4), flipX, flipY);
        Assert.Equal((new PixelRect(2, 1, 5, 4), offsetX, offsetY), crop);
    }
}
