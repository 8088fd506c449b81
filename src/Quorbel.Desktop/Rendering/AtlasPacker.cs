namespace Quorbel.Desktop.Rendering;

/// <summary>
/// Places rectangles on one atlas page in shelves: rows as tall as the first rectangle put in them,
/// filled left to right. Rectangles arrive one at a time as pictures are first drawn, so nothing is
/// sorted; a rectangle goes to the shelf that wastes the least height, or opens a new one.
/// </summary>
public sealed class AtlasPacker
{
    private readonly List<(int Y, int Height, int Used)> shelves = new();
    private int nextY;

    public AtlasPacker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an atlas page needs a size");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Where a rectangle of this size goes, or null when the page has no room for it.</summary>
    public PixelRect? Place(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Width || height > Height) return null;
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < height || s.Used + width > Width) continue;
            // A much taller shelf would waste its height; open a new shelf for it while there is room.
            if (s.Height > height * 2 && nextY + height <= Height) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (nextY + height > Height) return null;
            shelves.Add((nextY, height, 0));
            best = shelves.Count - 1;
            nextY += height;
        }
        var shelf = shelves[best];
        shelves[best] = shelf with { Used = shelf.Used + width };
        return new PixelRect(shelf.Used, shelf.Y, width, height);
    }
}
