namespace Quorbel.Desktop.Fonts;

/// <summary>The font files the window draws with: a regular face and, when the family has one, a bold face.</summary>
public sealed record FontChoice(string Regular, string? Bold, string Source);
