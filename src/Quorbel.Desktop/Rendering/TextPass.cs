namespace Quorbel.Desktop.Rendering;

/// <summary>How a frame draws the fills of its texts; outlines and shadows are drawn in every pass.</summary>
public enum TextPass
{
    /// <summary>As the player sees them.</summary>
    Normal,

    /// <summary>Each fill in a marker colour far from its own, so the pixels a text really shows can be told apart.</summary>
    Marked,

    /// <summary>Without fills, so what lies behind each text shows.</summary>
    Hidden,
}
