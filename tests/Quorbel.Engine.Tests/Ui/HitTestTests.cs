using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Engine.Tests.Ui;

public class HitTestTests
{
    [Fact]
    public void Later_siblings_and_children_win_and_plain_raycast_nodes_block()
    {
        var f = new UiFixture();
        var at = new Vector2(0, -600);
        Assert.Same(f.QuickPlay, f.Input.HitTest(at));

        // An icon inside the button takes the hit but the press still goes to the button.
        var icon = f.QuickPlay.Add(new Image("icon") { Size = new Vector2(50, 50) });
        Assert.Same(icon, f.Input.HitTest(at));
        f.Tap(at);
        Assert.Equal(new[] { "quick" }, f.Log);

        // The dim panel draws later and blocks the lobby; its own button still works.
        f.Dim.Active = true;
        Assert.Same(f.Dim, f.Input.HitTest(at));
        f.Tap(at);
        Assert.Equal(new[] { "quick" }, f.Log);
        f.Tap(new Vector2(400, 800));
        Assert.Equal(new[] { "quick", "close" }, f.Log);

        // With the panel gone the button is reachable again; moving it first in order puts the lobby on top.
        f.Dim.Active = true;
        f.Dim.SetAsFirstSibling();
        Assert.Same(icon, f.Input.HitTest(at));
    }

    [Fact]
    public void Hidden_parents_and_clipping_ancestors_hide_nodes_from_hits()
    {
        var f = new UiFixture();
        f.Lobby.Active = false;
        Assert.Null(f.Input.HitTest(new Vector2(0, -600)));
        f.Lobby.Active = true;

        // Row 0 is at the top of the 400-high view; rows 4 and below lie under its bottom edge (y = 0).
        var row5 = f.Rows[5].WorldCenter;
        Assert.True(f.Rows[5].ContainsWorldPoint(row5));
        Assert.Null(f.Input.HitTest(row5));
        var row6 = f.Rows[6].WorldCenter;
        Assert.Same(f.Rows[0], f.Input.HitTest(f.Rows[0].WorldCenter));
        f.Scroll.VerticalNormalizedPosition = 0;
        Assert.Same(f.Rows[6], f.Input.HitTest(row6 + new Vector2(0, 600)));

        // Rotated and scaled nodes are tested in their own space.
        var spin = f.Canvas.Add(new Image("spin") { Size = new Vector2(200, 20), LocalRotation = 90, LocalPosition = new Vector3(-400, 0, 0) });
        Assert.Same(spin, f.Input.HitTest(new Vector2(-400, 90)));
        Assert.Null(f.Input.HitTest(new Vector2(-310, 0)));
    }
}
