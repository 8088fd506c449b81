using Microsoft.Xna.Framework.Graphics;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// Pages that pictures are packed into as they are first drawn, so that a frame's sprites share a few
/// textures and the sprite batch draws them in few batches. Each picture is stored trimmed, with its ring
/// (see <see cref="AtlasMath"/>); pictures too big for a page get no place here.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    /// <summary>Width and height of a page in texels.</summary>
    public const int PageSize = 2048;

    /// <summary>Kept parts wider or taller than this stay in textures of their own.</summary>
    public const int MaxPacked = PageSize / 2;

    private readonly GraphicsDevice device;
    private readonly List<(Texture2D Texture, AtlasPacker Packer)> pages = new();

    public TextureAtlas(GraphicsDevice device) => this.device = device;

    public int PageCount => pages.Count;

    /// <summary>
    /// Packs a premultiplied RGBA picture and returns where it lies, or null when its kept part is too big
    /// for a page. A fully transparent picture needs no texels and comes back with nothing kept.
    /// </summary>
    public Sprite? Add(byte[] rgba, int width, int height)
    {
        var kept = AtlasMath.KeptPart(rgba, width, height);
        if (kept.IsEmpty) return new Sprite(Page(0).Texture, 0, 0, width, height, PixelRect.Empty);
        if (kept.Width > MaxPacked || kept.Height > MaxPacked) return null;
        var w = kept.Width + 2;
        var h = kept.Height + 2;
        PixelRect? at = null;
        Texture2D? texture = null;
        foreach (var (t, packer) in pages)
            if ((at = packer.Place(w, h)) is not null) { texture = t; break; }
        if (at is null)
        {
            var page = Page(pages.Count);
            at = page.Packer.Place(w, h);
            texture = page.Texture;
        }
        var place = at!.Value;
        texture!.SetData(0, new XRectangle(place.X, place.Y, w, h), AtlasMath.WithRing(rgba, width, kept), 0, w * h * 4);
        // Texel (0, 0) of the picture lies where its kept part would start, less the ring.
        return new Sprite(texture, place.X + 1 - kept.X, place.Y + 1 - kept.Y, width, height, kept);
    }

    private (Texture2D Texture, AtlasPacker Packer) Page(int index)
    {
        while (pages.Count <= index)
        {
            var texture = new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);
            // Never sampled outside the rings, but cleared so a page holds nothing undefined.
            texture.SetData(new byte[PageSize * PageSize * 4]);
            pages.Add((texture, new AtlasPacker(PageSize, PageSize)));
        }
        return pages[index];
    }

    public void Dispose()
    {
        foreach (var (t, _) in pages) t.Dispose();
        pages.Clear();
    }
}
