/*
 * Checks how the canvas fits its 1080 by 1920 area into a window and converts points both ways.
 * Canvas points have their origin at the centre with y upward, while window pixels start at the
 * top left with y downward.
 */
using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tests.Scene;

public class CanvasTests
{
    /// <summary>
    /// For 1920 by 1080 the scale is 1080 / 1920 = 0.5625. The canvas is then 607.5 pixels wide,
    /// which leaves (1920 - 607.5) / 2 = 656.25 on each side.
    /// </summary>
    [Theory]
    // window w, h | scale | offset x, y | window pixel → canvas point
    [InlineData(540, 960, 0.5f, 0, 0, 0, 0, -540, 960)]
    [InlineData(540, 960, 0.5f, 0, 0, 270, 480, 0, 0)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0, 960, 540, 0, 0)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0, 656.25f, 1080, -540, -960)]
    [InlineData(1080, 2400, 1f, 0, 240, 1080, 240, 540, 960)]
    public void Letterbox_maps_window_pixels_to_canvas_units_and_back(
        float w, float h, float scale, float ox, float oy, float px, float py, float cx, float cy)
    {
        var canvas = new Canvas();
        canvas.SetWindowSize(w, h);
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), canvas.Offset);
        var c = canvas.WindowToCanvas(new Vector2(px, py));
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
        var back = canvas.CanvasToWindow(c);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }

    [Fact]
    public void A_click_on_a_bar_lies_off_the_canvas_and_a_minimised_window_keeps_the_mapping()
    {
        var canvas = new Canvas();
        canvas.SetWindowSize(1920, 1080);
        // Pixel x = 100 lies left of the 656.25 offset, so it falls in the bar.
        Assert.False(canvas.IsOnCanvas(canvas.WindowToCanvas(new Vector2(100, 500))));
        Assert.True(canvas.IsOnCanvas(canvas.WindowToCanvas(new Vector2(960, 500))));
        // A zero size is ignored; the previous scale stays in force.
        canvas.SetWindowSize(0, 0);
        Assert.Equal(0.5625f, canvas.Scale, 4);
    }
}
