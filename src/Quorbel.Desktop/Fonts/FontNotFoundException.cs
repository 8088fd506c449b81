namespace Quorbel.Desktop.Fonts;

/// <summary>No font that can show Korean text was found (or the one asked for is missing).</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message) { }
}
