using SkiaSharp;

namespace Quorbel.Art.Catalog;

/// <summary>
/// One catalogue entry: its key, natural pixel size, nine-slice border (if it stretches) and the
/// painter that draws it into a design space of <see cref="DesignWidth"/> × <see cref="DesignHeight"/> units.
/// </summary>
public sealed record ArtPicture(string Key, int Width, int Height, NineSliceBorder? Border, float DesignWidth, float DesignHeight, Action<SKCanvas> Paint)
{
    /// <summary>A square picture painted in a 100 × 100 design space.</summary>
    public static ArtPicture Square(string key, int px, Action<SKCanvas> paint) => new(key, px, px, null, 100, 100, paint);

    /// <summary>A picture painted in pixel units.</summary>
    public static ArtPicture Pixels(string key, int w, int h, Action<SKCanvas> paint, NineSliceBorder? border = null) =>
        new(key, w, h, border, w, h, paint);
}
