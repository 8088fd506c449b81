/*
 * Translates keyboard input into the interface's key vocabulary from two sources. Live window
 * input goes through FromXna for the key and Modifiers for the held state, while a textual name
 * goes through TryParse, which yields both at once. Stroke then hands a translated key to UiInput
 * and adds the blank that a space would type. The class holds no state.
 */
using Microsoft.Xna.Framework.Input;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Input;

/// <summary>Window keys to the interface's keys, and script key names to both.</summary>
public static class KeyMap
{
    /// <summary>
    /// Null means the interface has no use for the key, so callers must test for it before passing
    /// a key on.
    /// </summary>
    public static UiKey? FromXna(Keys key) => key switch
    {
        Keys.Enter => UiKey.Enter,
        Keys.Escape => UiKey.Escape,
        Keys.Space => UiKey.Space,
        Keys.Back => UiKey.Backspace,
        Keys.Delete => UiKey.Delete,
        Keys.Left => UiKey.Left,
        Keys.Right => UiKey.Right,
        Keys.Up => UiKey.Up,
        Keys.Down => UiKey.Down,
        Keys.Home => UiKey.Home,
        Keys.End => UiKey.End,
        Keys.Tab => UiKey.Tab,
        Keys.A => UiKey.A,
        Keys.C => UiKey.C,
        Keys.V => UiKey.V,
        Keys.X => UiKey.X,
        Keys.Z => UiKey.Z,
        _ => null,
    };

    public static KeyModifiers Modifiers(KeyboardState state)
    {
        var m = KeyModifiers.None;
        if (state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift)) m |= KeyModifiers.Shift;
        if (state.IsKeyDown(Keys.LeftControl) || state.IsKeyDown(Keys.RightControl)) m |= KeyModifiers.Control;
        if (state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>Reads "space", "enter", "ctrl+a", "shift+tab" …; false for an unknown name.</summary>
    public static bool TryParse(string name, out UiKey key, out KeyModifiers modifiers)
    {
        // These values stand until parsing succeeds; after a false result modifiers may already be
        // partly filled, as with "ctrl+foo", so callers should use neither.
        key = UiKey.Other;
        modifiers = KeyModifiers.None;
        var parts = name.Trim().ToLowerInvariant().Split('+', StringSplitOptions.TrimEntries);
        // An empty name or a dangling plus, such as "ctrl+", leaves an empty part and is refused
        // here.
        if (parts.Length == 0 || parts.Any(p => p.Length == 0)) return false;
        // Only the last part may be a key: "ctrl+shift+a" passes, but "a+ctrl" fails because "a"
        // is no modifier.
        foreach (var mod in parts[..^1])
        {
            switch (mod)
            {
                case "ctrl" or "control": modifiers |= KeyModifiers.Control; break;
                case "shift": modifiers |= KeyModifiers.Shift; break;
                case "alt": modifiers |= KeyModifiers.Alt; break;
                default: return false;
            }
        }
        UiKey? k = parts[^1] switch
        {
            "space" => UiKey.Space,
            "enter" or "return" => UiKey.Enter,
            "escape" or "esc" => UiKey.Escape,
            "backspace" => UiKey.Backspace,
            "delete" or "del" => UiKey.Delete,
            "tab" => UiKey.Tab,
            "left" => UiKey.Left,
            "right" => UiKey.Right,
            "up" => UiKey.Up,
            "down" => UiKey.Down,
            "home" => UiKey.Home,
            "end" => UiKey.End,
            "a" => UiKey.A,
            "c" => UiKey.C,
            "v" => UiKey.V,
            "x" => UiKey.X,
            "z" => UiKey.Z,
            _ => null,
        };
        if (k is null) return false;
        key = k.Value;
        return true;
    }

    /// <summary>
    /// One key stroke as the window delivers it: the key, and for Space the typed blank that the
    /// window's text input would add while a field has the focus.
    /// </summary>
    public static void Stroke(UiInput input, UiKey key, KeyModifiers modifiers)
    {
        // Read before KeyDown, so the blank depends on the focus the stroke began with even if
        // handling the key moves it.
        var typing = input.Focused is not null;
        input.KeyDown(key, modifiers);
        // Shift+Space still types a blank; Control or Alt suppresses it.
        if (key == UiKey.Space && typing && (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0) input.TextInput(" ");
    }
}
