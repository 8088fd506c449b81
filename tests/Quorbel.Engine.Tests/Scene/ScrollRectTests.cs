/*
 * Checks scroll positions, dragging with spring-back, coasting, and which scroll views the input
 * layer advances. Most tests use the same fixture, a 500-high view whose content hangs from its
 * top edge, so the content's local y tells how far it is scrolled. Time moves only through
 * explicit ticks of 1/60 second.
 */
using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tests.Scene;

public class ScrollRectTests
{
    /// <summary>
    /// The view's top edge is at y = 250 and the content's pivot is on its own top edge, so y = 250
    /// means scrolled to the top. The default content is 500 taller than the view, which puts the
    /// bottom at y = 750.
    /// </summary>
    internal static (ScrollRect Scroll, Node Content) Fixture(float contentHeight = 1000)
    {
        var scroll = new ScrollRect("sr") { Size = new Vector2(400, 500) };
        var content = scroll.Add(new Node("content") { Size = new Vector2(400, contentHeight), Pivot = new Vector2(0.5f, 1f), LocalPosition = new Vector3(0, 250, 0) });
        scroll.Content = content;
        return (scroll, content);
    }

    [Fact]
    public void Vertical_normalised_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        var (scroll, content) = Fixture();
        var seen = new List<Vector2>();
        scroll.ValueChanged += seen.Add;
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(750, content.LocalPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(500, content.LocalPosition.Y, 3);
        // Each of the two assignments moved the content and raised one event; reading the position
        // raises none.
        Assert.Equal(2, seen.Count);

        // Content shorter than the view rests at the top.
        var (small, smallContent) = Fixture(100);
        // Content of 100 in a view of 500 has no scroll range, so even position 0 leaves it at the
        // top.
        small.VerticalNormalizedPosition = 0;
        Assert.Equal(250, smallContent.LocalPosition.Y, 3);
    }

    [Fact]
    public void Pulled_past_the_top_it_resists_then_springs_back_and_a_fling_coasts_to_a_stop()
    {
        var (scroll, content) = Fixture();
        var canvas = new Canvas();
        canvas.Add(scroll);
        scroll.OnBeginDrag(Vector2.Zero);
        scroll.OnDrag(new Vector2(0, -200)); // pull the top down by 200
        var pulled = 250 - content.LocalPosition.Y;
        // The content follows the pull, but by less than the full 200.
        Assert.InRange(pulled, 1, 199);
        scroll.OnEndDrag();
        // 120 ticks are two seconds, by which time the content must be back at the top edge.
        for (var i = 0; i < 120; i++) scroll.Tick(1 / 60f);
        Assert.Equal(250, content.LocalPosition.Y, 1);

        scroll.Velocity = new Vector2(0, 600);
        var last = content.LocalPosition.Y;
        // The cap of 600 ticks, or ten seconds, makes a fling that never stops fail the test
        // instead of hanging it.
        for (var i = 0; i < 600 && scroll.Velocity != Vector2.Zero; i++) scroll.Tick(1 / 60f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The fling must travel at least 100 and may not rest beyond the bottom at 750, give or
        // take half a unit.
        Assert.InRange(content.LocalPosition.Y, last + 100, 750.5f);
    }

    [Fact]
    public void The_input_layer_ticks_exactly_the_scroll_views_attached_to_its_canvas()
    {
        var canvas = new Canvas();
        var input = new Quorbel.Engine.Ui.UiInput(canvas);
        var panel = new Node("panel");
        var (inner, innerContent) = Fixture();
        // The scroll view is added two levels down while the panel has no canvas, so attaching the
        // panel later must bring in its whole subtree.
        panel.Add(new Node("row")).Add(inner);
        var (moved, movedContent) = Fixture();
        canvas.Add(moved);

        // Built detached, then attached: its scroll view coasts like any other.
        canvas.Add(panel);
        inner.Velocity = new Vector2(0, 600);
        moved.Velocity = new Vector2(0, 600);
        input.Update(1 / 60f);
        Assert.True(innerContent.LocalPosition.Y > 250);
        Assert.True(movedContent.LocalPosition.Y > 250);

        // Moved under the detached panel, then the panel destroyed: neither is ticked any more.
        moved.SetParent(panel);
        panel.SetParent(null);
        // Taken after the detach, so any difference following the next update could come only from
        // a tick.
        var before = (innerContent.LocalPosition.Y, movedContent.LocalPosition.Y);
        input.Update(1 / 60f);
        Assert.Equal(before, (innerContent.LocalPosition.Y, movedContent.LocalPosition.Y));
        var list = new List<ScrollRect>();
        panel.CollectScrollViews(list);
        // Collecting works on a detached tree too and follows child order: the row with inner was
        // added before moved.
        Assert.Equal([inner, moved], list);
        panel.Destroy();
        canvas.CollectScrollViews(list = new List<ScrollRect>());
        Assert.Empty(list);
    }
}
