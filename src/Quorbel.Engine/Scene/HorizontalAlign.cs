namespace Quorbel.Engine.Scene;

/// <summary>Horizontal placement of a text line, as the &lt;align=…&gt; tag sets it.</summary>
public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
