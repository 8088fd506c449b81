namespace Quorbel.Engine.Ui;

/// <summary>The keys the interface reacts to; printable text arrives separately as text input.</summary>
public enum UiKey
{
    Other,
    Enter,
    Escape,
    Space,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    A,
    C,
    V,
    X,
    Z,
}
