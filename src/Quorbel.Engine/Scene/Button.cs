namespace Quorbel.Engine.Scene;

/// <summary>A pressable picture; <see cref="Clicked"/> fires when a press is released on it.</summary>
public class Button : Selectable
{
    public Button(string name = "button", string? pictureKey = null) : base(name)
    {
        PictureKey = pictureKey;
    }

    public event Action? Clicked;

    /// <summary>Fires <see cref="Clicked"/> when the button is usable; false when it is not.</summary>
    public bool Click()
    {
        if (!IsUsable) return false;
        Clicked?.Invoke();
        return true;
    }
}
