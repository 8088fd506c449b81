using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Input;

/// <summary>
/// The keyboard's stand-ins for presses: Space presses the bell that is showing (as a tap on it would,
/// so an iced bell takes the tap on its ice), and Escape presses the close button of the top panel,
/// the last one drawn that no other node covers. Keys a focused field uses never arrive here.
/// </summary>
public sealed class KeyShortcuts
{
    public const string BellPrefix = "btn_bell";
    public const string ClosePrefix = "btn_close";

    private readonly UiInput input;

    public KeyShortcuts(UiInput input)
    {
        this.input = input;
        input.KeyPressed += OnKey;
    }

    private void OnKey(UiKeyPress press)
    {
        if (press.Modifiers != KeyModifiers.None) return;
        switch (press.Key)
        {
            case UiKey.Space:
                if (Shown(BellPrefix).LastOrDefault() is { } bell) Tap(bell);
                break;
            case UiKey.Escape:
                if (Shown(ClosePrefix).LastOrDefault(Uncovered) is { } close) Tap(close);
                break;
        }
    }

    /// <summary>Usable buttons whose name starts so, in drawing order.</summary>
    private IEnumerable<Button> Shown(string prefix) =>
        input.Canvas.SelfAndDescendants().OfType<Button>().Where(b => b.IsUsable && b.Name.StartsWith(prefix, StringComparison.Ordinal));

    private bool Uncovered(Button button)
    {
        for (var hit = input.HitTest(button.WorldCenter); hit is not null; hit = hit.Parent)
            if (hit == button) return true;
        return false;
    }

    private void Tap(Node node)
    {
        input.PointerDown(node.WorldCenter);
        input.PointerUp(node.WorldCenter);
    }
}
