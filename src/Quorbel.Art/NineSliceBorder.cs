namespace Quorbel.Art;

/// <summary>Pixel widths of the fixed edges of a nine-slice picture; the middle stretches.</summary>
public readonly record struct NineSliceBorder(int Left, int Top, int Right, int Bottom)
{
    public static NineSliceBorder All(int px) => new(px, px, px, px);
}
