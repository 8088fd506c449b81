/*
 * Checks the arithmetic that turns canvas units into window pixels for drawing and clipping. A
 * Canvas gets a window size, which fixes its scale and bars; CanvasViewport gives the pixel
 * rectangle it fills, and ForNode narrows a parent clip to one node's box. The canvas has its
 * origin at the centre with y up, while pixel rectangles start at the top left with y down.
 */
using System.Numerics;
using Quorbel.Desktop.Rendering;
using Quorbel.Engine.Scene;

namespace Quorbel.Desktop.Tests.Rendering;

public class LetterboxAndClipTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: exactly half size
    [InlineData(1000, 960, 230, 0, 540, 960)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars top and bottom
    [InlineData(1081, 1920, 0, 0, 1081, 1920)]  // half a pixel of bar each side rounds outwards into the canvas
    public void The_canvas_viewport_is_the_letterboxed_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        var canvas = new Canvas();
        canvas.SetWindowSize(w, h);
        // For 1000 × 960 the height limits the scale to 0.5, so the canvas is 540 wide and each
        // bar is (1000 - 540) / 2 = 230.
        Assert.Equal(new PixelRect(x, y, vw, vh), ScissorMath.CanvasViewport(canvas));
    }

    [Fact]
    public void Canvas_points_land_on_the_window_pixels_the_engine_maps_them_to()
    {
        var canvas = new Canvas();
        canvas.SetWindowSize(1000, 960);
        var node = canvas.Add(new Node("n") { LocalPosition = new Vector3(100, 200, 0), LocalRotation = 30, LocalScale = new Vector3(2, 2, 1) });
        var t = PixelTransform.For(node.WorldMatrix, canvas);
        foreach (var local in new[] { Vector2.Zero, new Vector2(50, 0), new Vector2(0, 50), new Vector2(-20, 35) })
        {
            // The engine's own mapping is the reference, so drawing and hit testing agree on where
            // a point is.
            var expected = canvas.CanvasToWindow(node.LocalToWorld(local));
            var actual = t.ApplyUp(local);
            Assert.Equal(expected.X, actual.X, 3);
            Assert.Equal(expected.Y, actual.Y, 3);
        }
        // Counter-clockwise on the canvas is clockwise-negative on a y-down screen.
        Assert.Equal(-30 * MathF.PI / 180, t.Rotation, 4);
        Assert.Equal(2 * canvas.Scale, t.ScaleX, 4);
        Assert.Equal(2 * canvas.Scale, t.ScaleY, 4);
    }

    [Fact]
    public void Nested_clips_intersect_and_a_rotated_clip_uses_its_bounding_box()
    {
        var canvas = new Canvas();
        canvas.SetWindowSize(540, 960);
        var viewport = ScissorMath.CanvasViewport(canvas);
        // 400 × 400 canvas units at the centre: 200 × 200 pixels around (270, 480).
        var outer = canvas.Add(new Node("outer") { Size = new Vector2(400, 400), ClipChildren = true });
        var outerClip = ScissorMath.ForNode(outer, canvas, viewport);
        Assert.Equal(new PixelRect(170, 380, 200, 200), outerClip);

        var inner = outer.Add(new Node("inner") { Size = new Vector2(400, 400), LocalPosition = new Vector3(200, 200, 0) });
        // The inner box covers x 270 to 470 and y 280 to 480; the outer clip ends at x 370 and
        // starts at y 380, which leaves 100 × 100.
        Assert.Equal(new PixelRect(270, 380, 100, 100), ScissorMath.ForNode(inner, canvas, outerClip));

        var away = outer.Add(new Node("away") { Size = new Vector2(100, 100), LocalPosition = new Vector3(900, 0, 0) });
        Assert.True(ScissorMath.ForNode(away, canvas, outerClip).IsEmpty);

        var turned = canvas.Add(new Node("turned") { Size = new Vector2(200, 200), LocalRotation = 45 });
        var box = ScissorMath.ForNode(turned, canvas, viewport);
        var half = 100 * MathF.Sqrt(2) * canvas.Scale; // half the diagonal, in pixels
        // The edges are rounded first and then subtracted: 199.29 and 340.71 become 199 and 341, a
        // width of 142, where rounding 141.42 itself would give 141.
        Assert.Equal(new PixelRect((int)MathF.Round(270 - half), (int)MathF.Round(480 - half), (int)MathF.Round(270 + half) - (int)MathF.Round(270 - half), (int)MathF.Round(480 + half) - (int)MathF.Round(480 - half)), box);
    }

    [Fact]
    public void Offscreen_content_is_clipped_to_the_canvas_not_the_bars()
    {
        var canvas = new Canvas();
        canvas.SetWindowSize(1000, 960);
        var viewport = ScissorMath.CanvasViewport(canvas);
        // A panel slid to x −1200 lies wholly on the left bar.
        var panel = canvas.Add(new Node("p_slid") { Size = new Vector2(1080, 1920), LocalPosition = new Vector3(-1200, 0, 0) });
        // Its pixels run from x -370 to 170, and the viewport starts at 230.
        Assert.True(ScissorMath.ForNode(panel, canvas, viewport).IsEmpty);
    }
}
