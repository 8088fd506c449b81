namespace Quorbel.Engine.Scene;

/// <summary>What happens to lines below the bottom of a text's rectangle.</summary>
public enum TextOverflow
{
    /// <summary>They are drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit whole are not drawn.</summary>
    Truncate,
}
