namespace Quorbel.Desktop.Rendering;

/// <summary>
/// The pixel side of packing pictures into an atlas so that they draw exactly as they did from their own
/// textures: fully transparent margins are cut (they add nothing under premultiplied blending, but the
/// software renderer fills every pixel of a quad), and each stored part gets a one-texel ring copied from
/// its edge, so bilinear taps past the edge read what clamping read before.
/// </summary>
public static class AtlasMath
{
    /// <summary>
    /// The part of an RGBA picture (4 bytes a pixel, alpha last) that has to be kept: the box of its
    /// pixels with any alpha, one pixel wider on each side for the bilinear taps, within the picture.
    /// Empty for a fully transparent picture.
    /// </summary>
    public static PixelRect KeptPart(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            var first = -1;
            for (var x = 0; x < width; x++)
                if (row[x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            var last = first;
            for (var x = width - 1; x > first; x--)
                if (row[x * 4 + 3] != 0) { last = x; break; }
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            if (minY > y) minY = y;
            maxY = y;
        }
        if (maxX < 0) return PixelRect.Empty;
        var l = Math.Max(0, minX - 1);
        var t = Math.Max(0, minY - 1);
        var r = Math.Min(width, maxX + 2);
        var b = Math.Min(height, maxY + 2);
        return new PixelRect(l, t, r - l, b - t);
    }

    /// <summary>The kept part of a picture with a ring of one texel around it repeating its edge: (w + 2) × (h + 2) RGBA.</summary>
    public static byte[] WithRing(ReadOnlySpan<byte> rgba, int width, PixelRect kept)
    {
        var w = kept.Width + 2;
        var h = kept.Height + 2;
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var sy = kept.Y + Math.Clamp(y - 1, 0, kept.Height - 1);
            var source = rgba.Slice((sy * width + kept.X) * 4, kept.Width * 4);
            var target = result.AsSpan(y * w * 4, w * 4);
            source.CopyTo(target[4..]);
            source[..4].CopyTo(target);
            source[^4..].CopyTo(target[^4..]);
        }
        return result;
    }

    /// <summary>
    /// The part of a source rectangle (picture pixels) that is kept, and where it starts in the
    /// destination, counted in source pixels from the destination's top-left: a flipped draw mirrors it.
    /// Null when nothing of the rectangle is kept.
    /// </summary>
    public static (PixelRect Source, int OffsetX, int OffsetY)? Crop(PixelRect source, PixelRect kept, bool flipX, bool flipY)
    {
        var part = source.Intersect(kept);
        if (part.IsEmpty) return null;
        var ox = flipX ? source.Right - part.Right : part.X - source.X;
        var oy = flipY ? source.Bottom - part.Bottom : part.Y - source.Y;
        return (part, ox, oy);
    }
}
