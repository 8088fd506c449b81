using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorbel.Engine.Scene;

/// <summary>
/// An editable text. The input (Ui) focuses it on a click and feeds it keys and text; the
/// editing operations are public so that other front ends can use them too. Positions
/// (caret, selection anchor) are indices into <see cref="Text"/> and always fall between whole
/// characters, so a Hangul syllable or an emoji is moved over and deleted as one.
/// </summary>
public class InputField : Selectable
{
    private string text = "";
    private int caret;
    private int anchor;
    private Text? textComponent;
    private Text? placeholderComponent;
    private string placeholder = "";
    private string composition = "";
    private float blinkClock;

    public InputField(string name = "input", string? pictureKey = null) : base(name)
    {
        PictureKey = pictureKey;
    }

    /// <summary>Raised with the new text after every change (typing or setting it).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when Enter is pressed in a single-line field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when the field loses focus.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised when focus arrives (true) or leaves (false).</summary>
    public event Action<bool>? FocusChanged;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Shown (by <see cref="PlaceholderComponent"/>) while the field is empty.</summary>
    public string Placeholder
    {
        get => placeholder;
        set { placeholder = value ?? ""; Refresh(); }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Enter inserts a line break instead of submitting.</summary>
    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Half period of the caret blink in seconds.</summary>
    public float CaretBlinkHalfPeriod { get; set; } = 0.5f;

    /// <summary>Whether the caret is drawn now (blinks while focused, steady right after an edit).</summary>
    public bool CaretVisible => IsFocused && (int)(blinkClock / Math.Max(0.01f, CaretBlinkHalfPeriod)) % 2 == 0;

    public int CaretPosition
    {
        get => caret;
        set { caret = Boundary(value); anchor = caret; RestartBlink(); }
    }

    /// <summary>The other end of the selection; equals the caret when nothing is selected.</summary>
    public int SelectionAnchor
    {
        get => anchor;
        set => anchor = Boundary(value);
    }

    public bool HasSelection => caret != anchor;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Text being composed by an input method (shown at the caret, not yet part of the text).</summary>
    public string Composition
    {
        get => composition;
        set { composition = value ?? ""; Refresh(); }
    }

    /// <summary>What the field shows: the text (starred for passwords) with the composition at the caret.</summary>
    public string DisplayText
    {
        get
        {
            var shown = ContentType == InputContentType.Password ? Stars(text) : text;
            if (composition.Length == 0) return shown;
            var at = ContentType == InputContentType.Password ? Stars(text[..caret]).Length : caret;
            return shown.Insert(at, composition);
        }
    }

    /// <summary>The text node that shows <see cref="DisplayText"/>; it is switched to plain (tags shown as typed).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; if (value is not null) value.RichText = false; Refresh(); }
    }

    public Text? PlaceholderComponent
    {
        get => placeholderComponent;
        set { placeholderComponent = value; Refresh(); }
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (!focused) { composition = ""; anchor = caret; }
        RestartBlink();
        Refresh();
        FocusChanged?.Invoke(focused);
        if (!focused) EndEdit?.Invoke(text);
    }

    internal void Tick(float dt)
    {
        if (IsFocused && dt > 0 && float.IsFinite(dt)) blinkClock += dt;
    }

    internal void RaiseSubmitted() => Submitted?.Invoke(text);

    private void RestartBlink() => blinkClock = 0;

    /// <summary>Types a string at the caret, replacing the selection; what the content type or the limit refuses is dropped.</summary>
    public void Insert(string input)
    {
        if (ReadOnly || string.IsNullOrEmpty(input)) return;
        var accepted = Filter(input, SelectionStart);
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - (Count(text) - Count(SelectedText));
            accepted = TakeElements(accepted, Math.Max(0, room));
        }
        if (accepted.Length == 0 && !HasSelection) return;
        var start = SelectionStart;
        var updated = text[..start] + accepted + text[SelectionEnd..];
        caret = anchor = start + accepted.Length;
        Apply(updated);
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (caret == 0) return;
        var prev = PrevBoundary(caret);
        var updated = text[..prev] + text[caret..];
        caret = anchor = prev;
        Apply(updated);
    }

    public void Delete()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (caret >= text.Length) return;
        var next = NextBoundary(caret);
        Apply(text[..caret] + text[next..]);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        var updated = text[..start] + text[SelectionEnd..];
        caret = anchor = start;
        Apply(updated);
    }

    /// <summary>Moves the caret one character left (-1) or right (+1); with extend the selection grows.</summary>
    public void MoveCaret(int direction, bool extend = false)
    {
        if (!extend && HasSelection)
            caret = direction < 0 ? SelectionStart : SelectionEnd;
        else
            caret = direction < 0 ? PrevBoundary(caret) : NextBoundary(caret);
        if (!extend) anchor = caret;
        RestartBlink();
        Refresh();
    }

    public void MoveToStart(bool extend = false) { caret = 0; if (!extend) anchor = 0; RestartBlink(); Refresh(); }

    public void MoveToEnd(bool extend = false) { caret = text.Length; if (!extend) anchor = caret; RestartBlink(); Refresh(); }

    public void SelectAll() { anchor = 0; caret = text.Length; RestartBlink(); Refresh(); }

    /// <summary>The selected text for the clipboard; nothing for passwords.</summary>
    public string CopySelection() => ContentType == InputContentType.Password ? "" : SelectedText;

    /// <summary>The caret index nearest to a canvas point, measured on the shown text (single line).</summary>
    public int CaretIndexAt(Vector2 canvasPoint)
    {
        var label = textComponent;
        if (label is null || text.Length == 0) return text.Length;
        var shown = label.IndexAt(label.WorldToLocal(canvasPoint));
        // The shown text has one character (or star) per text element of the source: walk both together.
        var src = 0;
        var shownAt = 0;
        var e = StringInfo.GetTextElementEnumerator(label.Content);
        while (shownAt < shown && e.MoveNext())
        {
            shownAt += ((string)e.Current).Length;
            src = NextBoundary(src);
        }
        return Math.Min(src, text.Length);
    }

    private void SetText(string? value, bool notify)
    {
        var v = value ?? "";
        if (CharacterLimit > 0) v = TakeElements(v, CharacterLimit);
        if (v == text) return;
        text = v;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        caret = Boundary(caret);
        anchor = Boundary(anchor);
        Refresh();
        if (notify) ValueChanged?.Invoke(text);
    }

    private void Apply(string updated)
    {
        RestartBlink();
        if (updated == text) { Refresh(); return; }
        text = updated;
        Refresh();
        ValueChanged?.Invoke(text);
    }

    private void Refresh()
    {
        if (textComponent is not null) textComponent.Content = DisplayText;
        if (placeholderComponent is not null)
        {
            placeholderComponent.Content = placeholder;
            placeholderComponent.Active = text.Length == 0 && composition.Length == 0;
        }
    }

    private string Filter(string input, int at)
    {
        var sb = new StringBuilder();
        foreach (var rune in input.EnumerateRunes())
        {
            var v = rune.Value;
            if (v == '\n' && MultiLine) { sb.Append('\n'); continue; }
            if (Rune.IsControl(rune)) continue;
            switch (ContentType)
            {
                case InputContentType.IntegerNumber:
                    if (v is >= '0' and <= '9') sb.Append((char)v);
                    else if (v == '-' && at == 0 && sb.Length == 0 && !text[SelectionEnd..].Contains('-')) sb.Append('-');
                    break;
                case InputContentType.Email:
                    if (v is > ' ' and < 0x7F) sb.Append((char)v);
                    break;
                default:
                    sb.Append(rune.ToString());
                    break;
            }
        }
        return sb.ToString();
    }

    private static int Count(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private static string TakeElements(string s, int count)
    {
        if (count <= 0) return "";
        var info = new StringInfo(s);
        return info.LengthInTextElements <= count ? s : info.SubstringByTextElements(0, count);
    }

    private static string Stars(string s) => new('*', Count(s));

    // Snaps an index to the nearest character start at or before it.
    private int Boundary(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        var pos = 0;
        while (pos < i)
        {
            var next = pos + StringInfo.GetNextTextElementLength(text, pos);
            if (next > i) return pos;
            pos = next;
        }
        return pos;
    }

    private int NextBoundary(int i) => i >= text.Length ? text.Length : i + StringInfo.GetNextTextElementLength(text, i);

    private int PrevBoundary(int i)
    {
        var pos = 0;
        var prev = 0;
        while (pos < i && pos < text.Length)
        {
            prev = pos;
            pos += StringInfo.GetNextTextElementLength(text, pos);
        }
        return prev;
    }
}
