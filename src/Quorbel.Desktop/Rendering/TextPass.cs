namespace Quorbel.Desktop.Rendering;

/// <summary>How a frame draws the fills of its texts.</summary>
public enum TextPass
{
    /// <summary>As the player sees them.</summary>
    Normal,

    /// <summary>Each fill in a marker colour far from its own, so the pixels a text really shows can be told apart.</summary>
    Marked,

    /// <summary>Without fills, shadows and thin outlines, so what lies behind each text shows (a thick outline is its backing).</summary>
    Hidden,
}
