namespace Quorbel.Desktop.Fonts;

/// <summary>
/// The font files the window draws with: a Korean regular face and, when the family has one, a
/// bold face; then the faces asked in order for what the Korean face lacks (a Japanese face, a
/// symbol face).
/// </summary>
public sealed record FontChoice(string Regular, string? Bold, string Source)
{
    public IReadOnlyList<string> Fallbacks { get; init; } = [];
}
