namespace Quorbel.Engine.Scene;

/// <summary>Where content sits inside a rectangle: the nine anchors of text and layout groups.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
