/*
 * Checks the driver that works the interface by node name, as a player would by hand. It finds a
 * node by path or bare name, refuses with a reason when a press could not reach it, and otherwise
 * sends the action so that the control's own handlers run. The fixture's Log shows whether a
 * button really was clicked.
 */
using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Engine.Tests.Ui;

public class UiDriverTests
{
    [Fact]
    public void Finds_by_path_or_bare_name_and_reads_texts()
    {
        var f = new UiFixture();
        Assert.Same(f.QuickPlay, f.Driver.Find("p_lobby/btn_quick_play"));
        Assert.Same(f.QuickPlay, f.Driver.Find("btn_quick_play"));
        Assert.Same(f.Rows[3], f.Driver.Find("sr_chat/content/row3"));
        // A path may start partway down the tree, as long as its parts match the end of the full
        // path.
        Assert.Same(f.Rows[3], f.Driver.Find("content/row3"));
        Assert.Equal("빠른 시작", f.Driver.TextOf("btn_quick_play"));
        f.Driver.Type("if_nick", "철수");
        Assert.Equal("철수", f.Driver.TextOf("if_nick"));
        // Type replaces what the field holds. Appending would give both names.
        f.Driver.Type("if_nick", "영희");
        Assert.Equal("영희", f.Driver.TextOf("if_nick"));
        Assert.False(f.Driver.IsShown("p_dim"));
        // Asking about an unknown name answers false, whereas Click on one throws.
        Assert.False(f.Driver.IsShown("nothing"));
    }

    [Theory]
    [InlineData("missing", "no node 'missing'")]
    [InlineData("btn_close", "hidden (its ancestor 'inGame/p_dim' is not active)")]
    [InlineData("btn_quick_play", "covered by 'inGame/p_dim'")]
    [InlineData("row5", "nothing takes a press")]
    [InlineData("disabled", "not interactable")]
    public void Refuses_what_a_player_could_not_press(string target, string reason)
    {
        var f = new UiFixture();
        f.Lobby.Add(new Button("disabled") { Interactable = false, LocalPosition = new Vector3(-400, -800, 0) });
        // Only this case needs the dim panel shown. The btn_close case relies on the panel still
        // being inactive.
        if (target == "btn_quick_play")
        {
            f.Dim.Active = true;
            f.DimClose.Active = false;
        }
        var ex = Assert.Throws<UiDriverException>(() => f.Driver.Click(target));
        Assert.Contains(reason, ex.Message);
        // A refused click must stop before any button handler runs.
        Assert.Empty(f.Log);
    }

    [Fact]
    public void Scrolls_toggles_sliders_and_submits_like_a_player()
    {
        var f = new UiFixture();
        // Row 8 lies below the visible part of the list until ScrollTo moves it to the bottom,
        // position 0.
        Assert.Throws<UiDriverException>(() => f.Driver.Click("row8"));
        f.Driver.ScrollTo("sr_chat", 0);
        Assert.Equal(0, f.Scroll.VerticalNormalizedPosition, 3);
        f.Driver.Click("row8");
        Assert.Equal(new[] { "row8" }, f.Log);

        var toggle = f.Lobby.Add(new Toggle("tg_vibe") { LocalPosition = new Vector3(-400, -800, 0) });
        f.Driver.SetToggle("tg_vibe", true);
        // The repeated call shows that SetToggle sets a state. If it simply clicked, the second
        // call would turn the toggle off.
        f.Driver.SetToggle("tg_vibe", true);
        Assert.True(toggle.IsOn);

        var slider = f.Lobby.Add(new Slider("slider_bgm") { Size = new Vector2(600, 40), LocalPosition = new Vector3(0, -800, 0) });
        f.Driver.SetSlider("slider_bgm", 0.37f);
        // The comparison is exact, so the value must not be rounded on its way to the slider.
        Assert.Equal(0.37f, slider.Value);

        var submitted = "";
        f.Nick.Submitted += t => submitted = t;
        f.Driver.Type("if_nick", "철수");
        f.Driver.Submit("if_nick");
        Assert.Equal("철수", submitted);
    }
}
