using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quorbel.Engine.Ui;
using NVector2 = System.Numerics.Vector2;

namespace Quorbel.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, touches, keys and typed text into the interface input, once per
/// frame and in the order they happened within the frame's kinds. Positions are mapped from
/// window pixels to canvas units through the canvas's letterbox mapping; hit-testing stays in the
/// engine.
/// </summary>
public sealed class DesktopInput
{
    private readonly UiInput ui;
    private readonly Queue<Action> pending = new();
    private readonly StringBuilder typed = new();
    private MouseState lastMouse;
    private bool mouseDown;
    private int? touchId;
    private char highSurrogate;

    public DesktopInput(GameWindow window, UiInput ui)
    {
        this.ui = ui;
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        lastMouse = Mouse.GetState();
    }

    /// <summary>Set while a script drives the window, so a stray real mouse cannot interfere.</summary>
    public bool IgnoreDevices { get; set; }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (IgnoreDevices || KeyMap.FromXna(e.Key) is not { } key) return;
        var mods = KeyMap.Modifiers(Keyboard.GetState());
        FlushTyped();
        pending.Enqueue(() => ui.KeyDown(key, mods));
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (IgnoreDevices) return;
        var c = e.Character;
        if (char.IsHighSurrogate(c)) { highSurrogate = c; return; }
        if (char.IsLowSurrogate(c))
        {
            if (highSurrogate != 0) typed.Append(highSurrogate).Append(c);
            highSurrogate = '\0';
            return;
        }
        highSurrogate = '\0';
        // Backspace, Enter and Tab come through as keys; control characters never type.
        if (char.IsControl(c)) return;
        typed.Append(c);
    }

    private void FlushTyped()
    {
        if (typed.Length == 0) return;
        var text = typed.ToString();
        typed.Clear();
        pending.Enqueue(() => ui.TextInput(text));
    }

    /// <summary>Text an input method is composing (from the platform's text editing events).</summary>
    public void OnComposition(string text)
    {
        if (IgnoreDevices) return;
        FlushTyped();
        pending.Enqueue(() => ui.Composition(text));
    }

    /// <summary>Runs one frame's worth of input against the interface.</summary>
    public void Update(bool windowActive)
    {
        FlushTyped();
        while (pending.Count > 0) pending.Dequeue()();
        if (IgnoreDevices) return;
        if (PollTouch()) return;
        PollMouse(windowActive);
    }

    private bool PollTouch()
    {
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (InvalidOperationException) { return false; }
        if (touches.Count == 0 && touchId is null) return false;
        foreach (var t in touches)
        {
            var p = ToCanvas(t.Position);
            if (touchId is null && t.State == TouchLocationState.Pressed) { touchId = t.Id; ui.PointerDown(p); }
            else if (t.Id == touchId && t.State == TouchLocationState.Moved) ui.PointerMove(p);
            else if (t.Id == touchId && t.State == TouchLocationState.Released) { ui.PointerUp(p); touchId = null; }
        }
        if (touchId is not null && touches.All(t => t.Id != touchId))
        {
            ui.PointerUp(ui.PointerPosition);
            touchId = null;
        }
        // The platform also reports touches as a mouse; let the mouse state catch up without acting on it.
        lastMouse = Mouse.GetState();
        return true;
    }

    private void PollMouse(bool windowActive)
    {
        var m = Mouse.GetState();
        var p = ToCanvas(new Vector2(m.X, m.Y));
        if (m.X != lastMouse.X || m.Y != lastMouse.Y) ui.PointerMove(p);
        var down = m.LeftButton == ButtonState.Pressed;
        if (down && !mouseDown && windowActive) { ui.PointerDown(p); mouseDown = true; }
        else if (!down && mouseDown) { ui.PointerUp(p); mouseDown = false; }
        var wheel = m.ScrollWheelValue - lastMouse.ScrollWheelValue;
        var hwheel = m.HorizontalScrollWheelValue - lastMouse.HorizontalScrollWheelValue;
        if (wheel != 0 || hwheel != 0) ui.Scroll(new NVector2(hwheel / 120f, wheel / 120f), p);
        lastMouse = m;
    }

    private NVector2 ToCanvas(Vector2 pixel) => ui.Canvas.WindowToCanvas(new NVector2(pixel.X, pixel.Y));
}
