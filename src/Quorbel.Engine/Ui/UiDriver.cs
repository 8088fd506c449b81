using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Ui;

/// <summary>
/// Acts on a canvas like a player, through the same hit-testing as the pointer: a step on a
/// node that is missing, hidden, not interactable or covered by something else fails with a
/// <see cref="UiDriverException"/> naming the reason.
/// Nodes are named by a path relative to the canvas ("p_lobby/btn_quick_play") or a bare name
/// found depth first; the first segment of a path may itself lie deeper. Among nodes of the same
/// name a shown one is preferred.
/// </summary>
public sealed class UiDriver
{
    public UiDriver(UiInput input)
    {
        Input = input ?? throw new ArgumentNullException(nameof(input));
    }

    public UiInput Input { get; }

    public Canvas Canvas => Input.Canvas;

    public Node? TryFind(string pathOrName)
    {
        if (string.IsNullOrWhiteSpace(pathOrName)) return null;
        var parts = pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts[0] == Canvas.Name && parts.Length > 1 && Canvas.Find(parts[0]) is null) parts = parts[1..];
        var direct = Canvas.Find(string.Join('/', parts));
        if (direct is not null && direct != Canvas) return direct;
        Node? shown = null, any = null;
        foreach (var first in Canvas.SelfAndDescendants())
        {
            if (first == Canvas || first.Name != parts[0]) continue;
            var node = parts.Length == 1 ? first : first.Find(string.Join('/', parts[1..]));
            if (node is null) continue;
            any ??= node;
            if (node.ActiveInHierarchy) { shown = node; break; }
        }
        return shown ?? any;
    }

    public Node Find(string pathOrName) =>
        TryFind(pathOrName) ?? throw new UiDriverException($"no node '{pathOrName}' under canvas '{Canvas.Name}'");

    public T Find<T>(string pathOrName) where T : Node
    {
        var n = Find(pathOrName);
        return n as T ?? throw new UiDriverException($"'{pathOrName}' is a {n.GetType().Name}, not a {typeof(T).Name}");
    }

    public bool IsShown(string pathOrName) => TryFind(pathOrName)?.ActiveInHierarchy ?? false;

    /// <summary>The content of a text, the text of an input field, or the first text inside the node (a button's label).</summary>
    public string TextOf(string pathOrName)
    {
        var n = Find(pathOrName);
        return n switch
        {
            Text t => t.Content,
            InputField f => f.Text,
            _ => n.SelfAndDescendants().OfType<Text>().FirstOrDefault()?.Content
                 ?? throw new UiDriverException($"'{pathOrName}' holds no text"),
        };
    }

    /// <summary>Presses and releases at the node's centre.</summary>
    public void Click(string pathOrName)
    {
        var node = Find(pathOrName);
        var point = Reachable(node, pathOrName, node.WorldCenter);
        Input.PointerDown(point);
        Input.PointerUp(point);
    }

    /// <summary>Focuses the field by a click, selects everything in it and types the text (replacing what was there).</summary>
    public void Type(string pathOrName, string text)
    {
        var field = FocusField(pathOrName);
        field.SelectAll();
        if (text.Length == 0) Input.KeyDown(UiKey.Backspace);
        else Input.TextInput(text);
    }

    /// <summary>Focuses the field and types the text at its end.</summary>
    public void Append(string pathOrName, string text)
    {
        var field = FocusField(pathOrName);
        Input.KeyDown(UiKey.End);
        Input.TextInput(text);
    }

    /// <summary>Focuses the field (if not yet) and presses Enter.</summary>
    public void Submit(string pathOrName)
    {
        var field = Find<InputField>(pathOrName);
        if (Input.Focused != field) FocusField(pathOrName);
        Input.KeyDown(UiKey.Enter);
    }

    public void PressKey(UiKey key, KeyModifiers modifiers = KeyModifiers.None) => Input.KeyDown(key, modifiers);

    /// <summary>Presses the slider's track where the value lies (whole numbers land exactly; fractions to float precision).</summary>
    public void SetSlider(string pathOrName, float value)
    {
        var slider = Find<Slider>(pathOrName);
        var point = Reachable(slider, pathOrName, slider.PointFor(value));
        Input.PointerDown(point);
        Input.PointerUp(point);
        var lo = Math.Min(slider.Min, slider.Max);
        var hi = Math.Max(slider.Min, slider.Max);
        var wanted = Math.Clamp(value, lo, hi);
        // A press lands within float error of the value; settle it as a last tiny drag would.
        if (!slider.WholeNumbers && MathF.Abs(slider.Value - wanted) <= 1e-4f * Math.Max(1f, hi - lo)) slider.Value = wanted;
    }

    /// <summary>Clicks the toggle when it is not already in the wanted state.</summary>
    public void SetToggle(string pathOrName, bool on)
    {
        var toggle = Find<Toggle>(pathOrName);
        if (toggle.IsOn == on) return;
        Click(pathOrName);
        if (toggle.IsOn != on)
            throw new UiDriverException($"toggle '{pathOrName}' stayed {(toggle.IsOn ? "on" : "off")} (its group keeps one on)");
    }

    /// <summary>Drags the scroll view's content to a vertical normalised position (1 top, 0 bottom).</summary>
    public void ScrollTo(string pathOrName, float verticalNormalized)
    {
        var sr = Find<ScrollRect>(pathOrName);
        if (sr.Content is null) throw new UiDriverException($"scroll view '{pathOrName}' has no content");
        var target = Math.Clamp(verticalNormalized, 0f, 1f);
        var contentH = sr.Content.Size.Y * sr.Content.LocalScale.Y;
        var hidden = contentH - sr.Size.Y;
        if (hidden <= 0) return;
        var dy = (sr.VerticalNormalizedPosition - target) * hidden;
        if (MathF.Abs(dy) < 0.01f) return;
        // The content follows the pointer: pulling it up shows what lies below.
        var start = Reachable(sr, pathOrName, sr.WorldCenter);
        var step = Input.DragThreshold + 1;
        var end = start + new Vector2(0, dy);
        Input.PointerDown(start);
        Input.PointerMove(start + new Vector2(0, MathF.Sign(dy) * step));
        Input.PointerMove(end);
        Input.PointerUp(end);
        sr.StopMovement();
    }

    /// <summary>Presses at the node's centre, moves by delta and releases (drags a scroll view, slider or pointer area).</summary>
    public void Drag(string pathOrName, Vector2 delta)
    {
        var node = Find(pathOrName);
        var start = Reachable(node, pathOrName, node.WorldCenter);
        Input.PointerDown(start);
        const int steps = 4;
        for (var i = 1; i <= steps; i++) Input.PointerMove(start + delta * i / steps);
        Input.PointerUp(start + delta);
    }

    private InputField FocusField(string pathOrName)
    {
        var field = Find<InputField>(pathOrName);
        if (Input.Focused != field) Click(pathOrName);
        if (Input.Focused != field) throw new UiDriverException($"input field '{pathOrName}' did not take the focus");
        if (field.ReadOnly) throw new UiDriverException($"input field '{pathOrName}' is read-only");
        return field;
    }

    // Checks that a press at the point would reach the node, and returns the point.
    private Vector2 Reachable(Node node, string name, Vector2 point)
    {
        if (!node.ActiveInHierarchy)
        {
            var hidden = node;
            for (var n = node; n is not null; n = n.Parent)
                if (!n.Active) hidden = n;
            throw new UiDriverException(hidden == node
                ? $"'{name}' is hidden"
                : $"'{name}' is hidden (its ancestor '{hidden.Path}' is not active)");
        }
        var handler = node as Selectable ?? UiInput.PressHandlerOf(node);
        if (handler is not null && !handler.Interactable)
            throw new UiDriverException($"'{name}' is not interactable");
        var hit = Input.HitTest(point);
        if (hit is null)
            throw new UiDriverException($"nothing takes a press at the centre of '{name}' (clipped away or not a raycast target)");
        var reaches = hit == node || hit.IsDescendantOf(node)
            || (handler is not null && UiInput.PressHandlerOf(hit) == handler);
        if (!reaches)
            throw new UiDriverException($"'{name}' is covered by '{hit.Path}'");
        return point;
    }
}
