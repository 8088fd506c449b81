namespace Quorbel.Engine.Ui;

/// <summary>A clipboard that lives in this object only (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value ?? "";
}
