namespace Quorbel.Desktop.Rendering;

/// <summary>
/// One run of text as a frame drew it: the node, the run's characters, its box in window pixels
/// (clipped to what the frame could show), its size in canvas units, the fill colour it was drawn
/// in and the marker colour a marked pass gives it, the characters no face of the font set has,
/// and whether a full-screen picture (a modal's dimmer, a panel over the whole screen) was drawn
/// over it afterwards, which means the player is not meant to read it now; and how many pixels of
/// it a clipping parent cut off at the left and right (lists scroll vertically, so a text cut at
/// its sides is lost to the player).
/// </summary>
public sealed record DrawnTextRun(
    string Path,
    string Text,
    int X,
    int Y,
    int Width,
    int Height,
    float CanvasUnits,
    string Color,
    string Marker,
    string Missing,
    bool UnderOverlay = false,
    int CutOffX = 0);
