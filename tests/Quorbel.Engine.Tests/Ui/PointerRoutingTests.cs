/*
 * Checks which control receives a press, drag, wheel turn or key. A press belongs to the control
 * under it until the pointer moves far enough for the scroll view to take over, and a click needs
 * the release on the same control. The slider and toggle tests build their own small canvas, so
 * positions can be worked out from the sizes given there, while the others use the shared fixture,
 * whose Log records the clicks.
 */
using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Engine.Tests.Ui;

public class PointerRoutingTests
{
    [Fact]
    public void A_small_wobble_still_clicks_but_a_drag_goes_to_the_scroll_view()
    {
        var f = new UiFixture();
        var drags = new List<string>();
        f.Scroll.BeginDrag += _ => drags.Add("begin");
        f.Scroll.EndDrag += _ => drags.Add("end");
        var row1 = f.Rows[1].WorldCenter;

        f.Input.PointerDown(row1);
        Assert.True(f.Rows[1].IsPressed);
        Assert.NotEqual(Color.White, f.Rows[1].StateTint);
        // 10 units stay under the drag threshold, so the release still counts as a click.
        f.Input.PointerMove(row1 + new Vector2(0, 10));
        f.Input.PointerUp(row1 + new Vector2(0, 10));
        Assert.Equal(new[] { "row1" }, f.Log);
        Assert.Equal(Color.White, f.Rows[1].StateTint);

        var y0 = f.Content.LocalPosition.Y;
        f.Input.PointerDown(row1);
        f.Input.PointerMove(row1 + new Vector2(0, 150));
        // The row loses its press as soon as the drag begins, before the release, so letting go
        // cannot click it.
        Assert.False(f.Rows[1].IsPressed);
        f.Input.PointerUp(row1 + new Vector2(0, 150));
        Assert.Equal(new[] { "row1" }, f.Log);
        // The content follows the full 150 units. The distance spent on reaching the threshold is
        // not lost.
        Assert.Equal(y0 + 150, f.Content.LocalPosition.Y, 3);
        Assert.Equal(new[] { "begin", "end" }, drags);
    }

    [Fact]
    public void Release_elsewhere_or_on_a_disabled_button_does_not_click()
    {
        var f = new UiFixture();
        var at = f.QuickPlay.WorldCenter;
        f.Input.PointerDown(at);
        // The press began on the button but ends on another spot, which cancels the click.
        f.Input.PointerUp(new Vector2(0, -900));
        f.QuickPlay.Interactable = false;
        f.Tap(at);
        Assert.Empty(f.Log);
        Assert.Equal(f.QuickPlay.DisabledTint, f.QuickPlay.StateTint);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_edges()
    {
        var f = new UiFixture();
        f.Input.Scroll(new Vector2(0, -2), at: f.Scroll.WorldCenter);
        // The content rests at 200 when scrolled to the top. Two notches down move it by 120, or
        // 60 per notch.
        Assert.Equal(200 + 120, f.Content.LocalPosition.Y, 3);
        // 50 notches up would be 3000 units, far past the top, so the position is held at 1.
        f.Input.Scroll(new Vector2(0, 50));
        Assert.Equal(1, f.Scroll.VerticalNormalizedPosition, 3);
        // The pointer is over a button outside the scroll view, so a turn that would otherwise
        // scroll down changes nothing.
        f.Input.Scroll(new Vector2(0, -5), at: f.QuickPlay.WorldCenter);
        Assert.Equal(1, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Sliders_follow_the_pointer_at_once_and_snap_to_whole_numbers()
    {
        var canvas = new Canvas();
        var input = new UiInput(canvas);
        // The slider is centred on x = 0 and 1000 wide, so its track runs from -500 to 500. A
        // press at 130 is (130 + 500) / 1000 = 63 % of the way.
        var slider = canvas.Add(new Slider("slider_fx") { Size = new Vector2(1000, 40), Min = 0, Max = 10, WholeNumbers = true });
        var fill = slider.Add(new Image("fill"));
        var handle = slider.Add(new Image("handle") { Size = new Vector2(40, 40) });
        slider.Fill = fill;
        slider.Handle = handle;
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        input.PointerDown(new Vector2(130, 0)); // 63 % → 6
        input.PointerMove(new Vector2(-480, 5)); // 2 % → 0
        input.PointerMove(new Vector2(900, 0)); // past the end → 10
        input.PointerUp(new Vector2(900, 0));
        // The release at the same place adds no fourth entry, since the value has not changed.
        Assert.Equal(new[] { 6f, 0f, 10f }, values);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(500, handle.LocalPosition.X, 3);
    }

    [Fact]
    public void Toggles_flip_and_a_group_keeps_one_on()
    {
        var canvas = new Canvas();
        var input = new UiInput(canvas);
        var group = new ToggleGroup();
        var a = canvas.Add(new Toggle("a", isOn: true) { Size = new Vector2(100, 100), LocalPosition = new Vector3(-200, 0, 0), Group = group });
        var b = canvas.Add(new Toggle("b") { Size = new Vector2(100, 100), LocalPosition = new Vector3(200, 0, 0), Group = group });
        var check = b.Add(new Image("check"));
        b.Graphic = check;
        // Assigning the graphic is enough to hide it, because b is off at that point.
        Assert.False(check.Active);

        input.PointerDown(b.WorldCenter);
        input.PointerUp(b.WorldCenter);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.Active);
        // Pressing the toggle that is already on must not turn it off, or the group would be left
        // with none on.
        input.PointerDown(b.WorldCenter);
        input.PointerUp(b.WorldCenter);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Unused_keys_are_raised_for_the_shell_and_the_bell()
    {
        var f = new UiFixture();
        var keys = new List<UiKeyPress>();
        f.Input.KeyPressed += keys.Add;
        f.Input.KeyDown(UiKey.Escape);
        f.Input.KeyDown(UiKey.Space);
        // No control has focus, so both keys pass through to the KeyPressed event.
        Assert.Equal(new[] { UiKey.Escape, UiKey.Space }, keys.Select(k => k.Key));

        // While a field is focused, Space types (through text input) and Escape only ends the edit.
        f.Driver.Click("if_nick");
        f.Input.KeyDown(UiKey.Space);
        f.Input.KeyDown(UiKey.Escape);
        Assert.Null(f.Input.Focused);
        // The count is still the two from before: the focused field used up both later keys.
        Assert.Equal(2, keys.Count);
    }
}
