namespace Quorbel.Engine.Scene;

/// <summary>What an image without a picture draws, filled with its colour.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Ellipse,

    /// <summary>Nothing: the node takes presses and holds children but draws nothing of its own.</summary>
    None,
}
