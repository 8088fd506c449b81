namespace Quorbel.Engine.Scene;

/// <summary>What an image without a picture draws, filled with its colour.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Ellipse,
}
