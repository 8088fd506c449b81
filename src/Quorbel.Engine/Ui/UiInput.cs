using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Ui;

/// <summary>
/// Routes one pointer and the keyboard into a canvas's controls. Points are canvas units
/// (convert window pixels with <see cref="Canvas.WindowToCanvas"/>).
/// <list type="bullet">
/// <item>The topmost node under the pointer takes the press: later siblings over earlier ones,
/// children over parents, only active nodes with <see cref="Node.RaycastTarget"/>, and never
/// outside an ancestor that clips. The press goes to the nearest control at or above that node;
/// a node with no control above it swallows the press (a dim panel blocks the lobby).</item>
/// <item>A click is a press and a release on the same usable control. Once the pointer moves
/// past <see cref="DragThreshold"/> the nearest scroll view above takes over as a drag and the
/// click is cancelled. Sliders and pointer areas drag from the first moment.</item>
/// <item>Clicking an input field focuses it (caret at the click); a press anywhere else ends the
/// edit. Keys go to the focused field; keys nothing uses are raised as <see cref="KeyPressed"/>.</item>
/// </list>
/// Printable characters arrive only through <see cref="TextInput"/>; <see cref="KeyDown"/> with
/// Space or a letter never types, so a front end may send both for one key stroke.
/// </summary>
public sealed class UiInput
{
    private Selectable? press;
    private ScrollRect? dragCandidate;
    private readonly List<ScrollRect> tickedScrollViews = new();
    private Node? dragOwner;
    private Vector2 downAt;
    private bool isDown;

    public UiInput(Canvas canvas, IClipboard? clipboard = null)
    {
        Canvas = canvas ?? throw new ArgumentNullException(nameof(canvas));
        Clipboard = clipboard ?? new MemoryClipboard();
    }

    public Canvas Canvas { get; }

    public IClipboard Clipboard { get; set; }

    /// <summary>Distance in canvas units the pointer must travel before a press turns into a scroll drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>The input field that receives keys and text, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The last pointer position seen (the wheel scrolls what lies under it).</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown => isDown;

    /// <summary>True while a drag (scroll view, slider, pointer area) is running.</summary>
    public bool IsDragging => dragOwner is not null;

    /// <summary>A key the interface did not use: no field focused, or a key the field ignores (Escape when nothing is focused, Space, Tab without fields …).</summary>
    public event Action<UiKeyPress>? KeyPressed;

    /// <summary>Raised for every press, with the node that took it (null on empty canvas), for click sounds and idle timers.</summary>
    public event Action<Node?>? PointerPressed;

    // ---- hit-testing ----

    /// <summary>The topmost node that takes a hit at the canvas point, or null.</summary>
    public Node? HitTest(Vector2 point) => Pick(Canvas, point);

    private static Node? Pick(Node n, Vector2 p)
    {
        if (!n.Active || n.IsDestroyed) return null;
        var inside = n.ContainsWorldPoint(p);
        if (n.ClipChildren && !inside) return null;
        for (var i = n.Children.Count - 1; i >= 0; i--)
        {
            var hit = Pick(n.Children[i], p);
            if (hit is not null) return hit;
        }
        return n.RaycastTarget && inside ? n : null;
    }

    /// <summary>The control that a press on this node goes to: the node itself or its nearest control ancestor.</summary>
    public static Selectable? PressHandlerOf(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n is Selectable s) return s;
        return null;
    }

    private static ScrollRect? ScrollOf(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n is ScrollRect s) return s;
        return null;
    }

    // ---- pointer ----

    public void PointerDown(Vector2 point)
    {
        if (isDown) PointerUp(PointerPosition);
        PointerPosition = point;
        downAt = point;
        isDown = true;
        var hit = HitTest(point);
        var handler = PressHandlerOf(hit);
        if (Focused is not null && handler != Focused) Unfocus();
        PointerPressed?.Invoke(hit);
        press = null;
        dragCandidate = null;
        switch (handler)
        {
            case Slider slider when slider.IsUsable:
                dragOwner = slider;
                slider.IsPressed = true;
                if (!IsOnHandle(slider, hit)) slider.Value = slider.ValueAt(point);
                return;
            case PointerArea area when area.IsUsable:
                dragOwner = area;
                area.IsPressed = true;
                area.OnPress(point);
                return;
            case Slider or PointerArea:
                return; // not usable: the press is swallowed
        }
        if (handler is not null && handler.IsUsable)
        {
            press = handler;
            handler.IsPressed = true;
        }
        // A scroll view behind a control still scrolls when the press turns into a drag.
        var scroll = ScrollOf(handler ?? hit);
        if (scroll is not null && (handler is null || handler.IsDescendantOf(scroll))) dragCandidate = scroll;
    }

    private static bool IsOnHandle(Slider slider, Node? hit) =>
        slider.Handle is not null && hit is not null && (hit == slider.Handle || hit.IsDescendantOf(slider.Handle));

    public void PointerMove(Vector2 point)
    {
        PointerPosition = point;
        if (!isDown) return;
        switch (dragOwner)
        {
            case Slider s: s.Value = s.ValueAt(point); return;
            case PointerArea a: a.OnDrag(point); return;
            case ScrollRect sr: sr.OnDrag(point); return;
        }
        if (dragCandidate is not null && Vector2.Distance(point, downAt) > DragThreshold)
        {
            if (press is not null) press.IsPressed = false;
            press = null;
            dragOwner = dragCandidate;
            dragCandidate.OnBeginDrag(downAt);
            dragCandidate.OnDrag(point);
        }
    }

    public void PointerUp(Vector2 point)
    {
        if (!isDown) return;
        PointerMove(point);
        isDown = false;
        var owner = dragOwner;
        dragOwner = null;
        dragCandidate = null;
        switch (owner)
        {
            case Slider s: s.IsPressed = false; return;
            case PointerArea a: a.IsPressed = false; a.OnRelease(point); return;
            case ScrollRect sr: sr.OnEndDrag(); return;
        }
        var pressed = press;
        press = null;
        if (pressed is null) return;
        pressed.IsPressed = false;
        if (PressHandlerOf(HitTest(point)) != pressed || !pressed.IsUsable) return;
        switch (pressed)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Press(); break;
            case InputField f:
                Focus(f);
                f.CaretPosition = f.CaretIndexAt(point);
                break;
        }
    }

    /// <summary>Mouse wheel (notches; positive y rolls towards the top) over the scroll view under the pointer.</summary>
    public void Scroll(Vector2 delta, Vector2? at = null)
    {
        if (at is { } p) PointerPosition = p;
        var hit = HitTest(PointerPosition);
        // The wheel skips blocked areas: only a scroll view reached through the hit moves.
        ScrollOf(hit)?.OnScroll(delta);
    }

    // ---- focus ----

    public void Focus(InputField field)
    {
        if (Focused == field) return;
        if (!field.IsUsable) return;
        Unfocus();
        Focused = field;
        field.CaretPosition = field.Text.Length;
        field.SetFocused(true);
    }

    /// <summary>Ends the edit of the focused field (its EndEdit fires).</summary>
    public void Unfocus()
    {
        var f = Focused;
        if (f is null) return;
        Focused = null;
        f.SetFocused(false);
    }

    // ---- keyboard ----

    public void KeyDown(UiKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (Focused is { } f && !f.IsUsable) Unfocus();
        if (Focused is { } field)
        {
            if (HandleFieldKey(field, key, modifiers)) return;
        }
        else if (key == UiKey.Tab && FocusNext(null, (modifiers & KeyModifiers.Shift) != 0)) return;
        KeyPressed?.Invoke(new UiKeyPress(key, modifiers));
    }

    private bool HandleFieldKey(InputField field, UiKey key, KeyModifiers mods)
    {
        var shift = (mods & KeyModifiers.Shift) != 0;
        var ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case UiKey.Backspace: field.Backspace(); return true;
            case UiKey.Delete: field.Delete(); return true;
            case UiKey.Left: field.MoveCaret(-1, shift); return true;
            case UiKey.Right: field.MoveCaret(+1, shift); return true;
            case UiKey.Home or UiKey.Up: field.MoveToStart(shift); return true;
            case UiKey.End or UiKey.Down: field.MoveToEnd(shift); return true;
            case UiKey.Enter:
                if (field.MultiLine && !ctrl) field.Insert("\n");
                else field.RaiseSubmitted();
                return true;
            case UiKey.Escape: Unfocus(); return true;
            case UiKey.Tab: FocusNext(field, shift); return true;
            case UiKey.A when ctrl: field.SelectAll(); return true;
            case UiKey.C when ctrl:
                if (field.HasSelection && field.CopySelection() is { Length: > 0 } copied) Clipboard.SetText(copied);
                return true;
            case UiKey.X when ctrl:
                if (field.HasSelection && !field.ReadOnly && field.CopySelection() is { Length: > 0 } cut)
                {
                    Clipboard.SetText(cut);
                    field.Backspace();
                }
                return true;
            case UiKey.V when ctrl: field.Insert(Clipboard.GetText()); return true;
            // Space and letters type through TextInput; the key itself is used up by the field.
            case UiKey.Space or UiKey.A or UiKey.C or UiKey.V or UiKey.X or UiKey.Z: return true;
            default: return false;
        }
    }

    /// <summary>Focuses the next (or previous) usable input field in draw order; false when there is none.</summary>
    public bool FocusNext(InputField? from, bool backwards = false)
    {
        var fields = Canvas.SelfAndDescendants().OfType<InputField>().Where(f => f.IsUsable).ToList();
        if (fields.Count == 0) return false;
        var i = from is null ? -1 : fields.IndexOf(from);
        var next = backwards
            ? fields[(i < 0 ? fields.Count - 1 : i - 1 + fields.Count) % fields.Count]
            : fields[(i + 1) % fields.Count];
        if (next == from) return true;
        Focus(next);
        return true;
    }

    /// <summary>Committed text (a typed character, a composed Hangul syllable, a pasted string) for the focused field.</summary>
    public void TextInput(string text)
    {
        if (Focused is not { } f || string.IsNullOrEmpty(text)) return;
        if (!f.IsUsable) { Unfocus(); return; }
        f.Composition = "";
        f.Insert(text);
    }

    /// <summary>Text an input method is still composing (shown at the caret, not committed).</summary>
    public void Composition(string text)
    {
        if (Focused is { } f) f.Composition = text;
    }

    // ---- frame ----

    /// <summary>One frame of <paramref name="dt"/> seconds: caret blink, scroll coasting and spring-back.</summary>
    public void Update(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        if (Focused is { } f)
        {
            if (!f.IsUsable) Unfocus();
            else f.Tick(dt);
        }
        tickedScrollViews.Clear();
        Canvas.CollectScrollViews(tickedScrollViews);
        foreach (var sr in tickedScrollViews)
            if (sr.ActiveInHierarchy) sr.Tick(dt);
    }
}
