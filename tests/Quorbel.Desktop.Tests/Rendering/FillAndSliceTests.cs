using System.Numerics;
using Quorbel.Desktop.Rendering;

namespace Quorbel.Desktop.Tests.Rendering;

public class FillAndSliceTests
{
    private static float Area(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [InlineData(0.1f, 0, true)]
    [InlineData(0.25f, 1, false)]
    [InlineData(0.375f, 2, true)]
    [InlineData(0.5f, 3, false)]
    [InlineData(0.8f, 0, false)]
    [InlineData(0.99f, 2, true)]
    public void A_radial_fill_covers_its_share_of_the_square(float amount, int origin, bool clockwise)
    {
        var poly = RadialFill.Polygon(amount, origin, clockwise);
        Assert.Equal(new Vector2(0.5f, 0.5f), poly[0]);
        Assert.All(poly, p => Assert.True(p.X is >= -1e-4f and <= 1.0001f && p.Y is >= -1e-4f and <= 1.0001f));
        // Quarters of a square around its centre are equal only at the edge midpoints and corners;
        // the amounts above are chosen at those, so the area is exact.
        if (amount is 0.25f or 0.5f or 0.375f) Assert.Equal(amount, Area(poly), 3);
        else Assert.InRange(Area(poly), amount * 0.6f, Math.Min(1f, amount * 1.4f));
    }

    [Theory]
    [InlineData(0, -0.5f)]   // bottom: starts below the centre
    [InlineData(1, 0.5f)]    // right
    [InlineData(2, 0.5f)]    // top
    [InlineData(3, -0.5f)]   // left
    public void A_radial_fill_starts_at_its_origin_and_turns_the_right_way(int origin, float sign)
    {
        var start = RadialFill.Polygon(0.1f, origin, clockwise: true)[1] - new Vector2(0.5f);
        var axis = origin % 2 == 0 ? start.Y : start.X;
        Assert.Equal(sign, axis, 3);
        // Clockwise from the bottom heads left first (on a y-up square).
        var cw = RadialFill.Polygon(0.05f, 0, clockwise: true);
        Assert.True(cw[^1].X < 0.5f);
        var ccw = RadialFill.Polygon(0.05f, 0, clockwise: false);
        Assert.True(ccw[^1].X > 0.5f);
        Assert.Single(RadialFill.Polygon(0, origin, true));
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_shrinks_borders_that_do_not_fit()
    {
        var pieces = NineSlice.Pieces(100, 60, (20, 10, 20, 10), 0, 0, 400, 200);
        Assert.Equal(9, pieces.Count);
        var corner = pieces[0];
        Assert.Equal((20f, 10f), (corner.W, corner.H));
        var middle = pieces[4];
        Assert.Equal((20f, 10f, 60f, 40f, 20f, 10f, 360f, 180f), (middle.SrcX, middle.SrcY, middle.SrcW, middle.SrcH, middle.X, middle.Y, middle.W, middle.H));
        Assert.Equal(400f, pieces.Where(p => p.Y == 0).Sum(p => p.W));

        // 30 units wide for 40 units of border: the borders share the width, the middle column vanishes.
        var narrow = NineSlice.Pieces(100, 60, (20, 10, 20, 10), 0, 0, 30, 200);
        Assert.Equal(6, narrow.Count);
        Assert.All(narrow, p => Assert.Equal(15f, p.W, 3));
    }

    [Theory]
    [InlineData(10f, 96f, 96f)]     // a colour swatch
    [InlineData(18f, 160f, 90f)]
    [InlineData(60f, 100f, 40f)]    // the radius larger than half the height
    public void A_rounded_rectangle_from_the_disc_covers_its_whole_rectangle_with_corners_of_its_radius(float radius, float w, float h)
    {
        const int disc = 128;
        var (border, scale) = NineSlice.RoundedRectangle(disc, radius, w, h);
        var pieces = NineSlice.Pieces(2 * disc, 2 * disc, border, 0, 0, w, h, scale);
        Assert.Equal(w * h, pieces.Sum(p => p.W * p.H), 1f);
        Assert.Equal(MathF.Min(radius, MathF.Min(w, h) / 2), pieces[0].W, 1f);
    }
}
