namespace Quorbel.Desktop.Legibility;

/// <summary>One text that a player cannot read well: where, which node, and what was measured.</summary>
public sealed record LegibilityFinding(string Screen, string Path, string Text, string Problem)
{
    public override string ToString() => $"{Screen}: {Path} \"{Text}\": {Problem}";
}
