namespace Quorbel.Engine.Scene;

/// <summary>What a scroll view does when its content is pulled past an edge.</summary>
public enum ScrollMovementType
{
    /// <summary>The content can be pulled out with growing resistance and springs back.</summary>
    Elastic,
    /// <summary>The content stops at the edges.</summary>
    Clamped,
    /// <summary>No edges at all.</summary>
    Unrestricted,
}
