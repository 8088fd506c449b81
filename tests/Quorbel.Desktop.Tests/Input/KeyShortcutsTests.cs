/*
 * Drives the shortcuts through a real engine host and records which buttons were clicked. The
 * constructor attaches KeyShortcuts to the host's input, Key sends a key and steps one frame, and
 * each button made by Add appends its path to the pressed list that the tests read. Panels fill
 * the canvas, and one added later lies above the earlier ones.
 */
using System.Numerics;
using Quorbel.Desktop.Input;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Tests.Input;

/// <summary>Space and Escape on a real engine canvas: which button each one presses.</summary>
public sealed class KeyShortcutsTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly List<string> pressed = [];

    /// <summary>
    /// The instance is not kept, because it works through the input it is given here.
    /// </summary>
    public KeyShortcutsTests() => _ = new KeyShortcuts(host.Input);

    public void Dispose() => host.Dispose();

    private Button Add(Node parent, string name, Vector2 at, Vector2 size)
    {
        var b = parent.Add(new Button(name) { Size = size, LocalPosition = new Vector3(at, 0) });
        b.Clicked += () => pressed.Add(b.Path);
        return b;
    }

    private Image Panel(string name) => host.Canvas.Add(new Image(name) { Size = EngineHost.CanvasSize });

    private void Key(UiKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        host.Input.KeyDown(key, modifiers);
        host.Step();
    }

    [Fact]
    public void Escape_presses_the_close_button_of_the_top_panel_only()
    {
        var lower = Panel("p_lower");
        Add(lower, "btn_close", new Vector2(400, 800), new Vector2(100, 100));
        var upper = Panel("p_upper");
        // At x -400 and 400 with a width of 100 the buttons do not overlap, so the upper one wins
        // by panel order and not by covering the other.
        Add(upper, "btn_close_upper", new Vector2(-400, 800), new Vector2(100, 100));

        Key(UiKey.Escape);
        Assert.Single(pressed);
        Assert.EndsWith("p_upper/btn_close_upper", pressed[0]);

        // With the upper panel gone the lower one is on top.
        upper.Active = false;
        pressed.Clear();
        Key(UiKey.Escape);
        Assert.Single(pressed);
        Assert.EndsWith("p_lower/btn_close", pressed[0]);
    }

    [Fact]
    public void Escape_skips_a_close_button_that_another_panel_covers()
    {
        var lower = Panel("p_lower");
        Add(lower, "btn_close", new Vector2(400, 800), new Vector2(100, 100));
        // A later full-screen cover without a close button: nothing under it may be pressed.
        Panel("p_cover").RaycastTarget = true;

        Key(UiKey.Escape);
        Assert.Empty(pressed);
    }

    [Fact]
    public void Space_presses_the_shown_bell_and_nothing_with_a_modifier_or_without_a_bell()
    {
        var table = Panel("p_table");
        // Both bells share one place, so being shown is what decides between them.
        var online = Add(table, "btn_bell_online", new Vector2(0, -790), new Vector2(300, 300));
        online.Active = false;
        Add(table, "btn_bell_offline", new Vector2(0, -790), new Vector2(300, 300));

        Key(UiKey.Space, KeyModifiers.Control);
        Assert.Empty(pressed);
        Key(UiKey.Space);
        Assert.Single(pressed);
        Assert.EndsWith("btn_bell_offline", pressed[0]);

        table.Active = false;
        Key(UiKey.Space);
        // The list was not cleared, so a count still at one means that hiding the table stopped
        // the second Space.
        Assert.Single(pressed);
    }
}
