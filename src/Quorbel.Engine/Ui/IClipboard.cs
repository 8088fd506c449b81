namespace Quorbel.Engine.Ui;

/// <summary>Where copied text goes; the desktop puts the system clipboard behind it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
