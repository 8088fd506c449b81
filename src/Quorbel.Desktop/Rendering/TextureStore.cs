using Microsoft.Xna.Framework.Graphics;
using Quorbel.Art;
using Quorbel.Engine.Logging;
using SkiaSharp;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// Pictures on the graphics card: each art key is drawn by the art library (or read from its disk
/// cache), uploaded once into the atlas (or a texture of its own when too big) and kept. Also the
/// plain pictures shapes are drawn with. An unknown key is logged once and then draws nothing.
/// Repeating (wrapped) and pie-filled draws sample outside a picture's atlas place, so they ask for
/// the picture's own texture.
/// </summary>
public sealed class TextureStore : IDisposable
{
    /// <summary>Radius in pixels of the disc texture that ellipses and rounded corners are cut from.</summary>
    public const int DiscRadius = 128;

    private readonly GraphicsDevice device;
    private readonly ArtLibrary art;
    private readonly GameLog log;
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> own = new(StringComparer.Ordinal);
    private readonly TextureAtlas atlas;
    private readonly Dictionary<string, (int L, int T, int R, int B)?> borders = new(StringComparer.Ordinal);

    /// <summary>Keys of downloaded pictures start so (the client's bundle keys).</summary>
    public const string DownloadedPrefix = Quorbel.Client.Account.BundlePictures.KeyPrefix;

    private readonly HashSet<string> missingDownloads = new(StringComparer.Ordinal);

    public TextureStore(GraphicsDevice device, ArtLibrary art, GameLog log)
    {
        this.device = device;
        this.art = art;
        this.log = log;
        atlas = new TextureAtlas(device);
        byte[] white = [255, 255, 255, 255];
        White = new Texture2D(device, 1, 1);
        White.SetData(white);
        WhiteSprite = atlas.Add(white, 1, 1)!.Value;
        using var disc = MakeDisc(DiscRadius);
        Disc = Upload(device, disc);
        DiscSprite = atlas.Add(disc.Bytes, disc.Width, disc.Height)!.Value;
    }

    /// <summary>One white texel, as a texture of its own.</summary>
    public Texture2D White { get; }

    /// <summary>A white anti-aliased disc, premultiplied, 2 × <see cref="DiscRadius"/> wide, as a texture of its own.</summary>
    public Texture2D Disc { get; }

    /// <summary><see cref="White"/> in the atlas.</summary>
    public Sprite WhiteSprite { get; }

    /// <summary><see cref="Disc"/> in the atlas.</summary>
    public Sprite DiscSprite { get; }

    public ArtLibrary Art => art;

    public int Count => sprites.Count;

    /// <summary>Atlas pages in use.</summary>
    public int PageCount => atlas.PageCount;

    /// <summary>
    /// Pictures that came with a downloaded bundle (PNG bytes by key), looked up before the art. A key
    /// the bundle does not have yet is asked again next time, since the download may still be running.
    /// </summary>
    public Func<string, byte[]?>? Downloaded { get; set; }

    /// <summary>Where the picture of a key lies, or null when there is none (yet).</summary>
    public Sprite? Get(string key)
    {
        if (sprites.TryGetValue(key, out var s)) return s;
        if (!Load(key, out var bitmap)) return null;
        Sprite? placed = null;
        if (bitmap is not null)
        {
            using var rgba = ToPremultipliedRgba(bitmap);
            if (!ReferenceEquals(rgba, bitmap)) bitmap.Dispose();
            placed = atlas.Add(rgba.Bytes, rgba.Width, rgba.Height);
            if (placed is null)
            {
                var texture = UploadRgba(device, rgba);
                own[key] = texture;
                placed = Sprite.Whole(texture);
            }
        }
        sprites[key] = placed;
        return placed;
    }

    /// <summary>The picture of a key in a texture of its own (for draws that repeat it or cut it as a pie), or null.</summary>
    public Texture2D? Own(string key)
    {
        if (own.TryGetValue(key, out var t)) return t;
        if (!Load(key, out var bitmap)) return null;
        Texture2D? texture = null;
        if (bitmap is not null)
            using (bitmap)
                texture = Upload(device, bitmap);
        own[key] = texture;
        return texture;
    }

    // False when the key may still come (a download not there yet): nothing is remembered for it.
    private bool Load(string key, out SKBitmap? bitmap)
    {
        bitmap = null;
        if (Downloaded?.Invoke(key) is { } png)
        {
            bitmap = SKBitmap.Decode(png);
            if (bitmap is null) log.LogError($"downloaded picture \"{key}\" is not a picture; the image stays empty");
        }
        else if (Downloaded is not null && key.StartsWith(DownloadedPrefix, StringComparison.Ordinal) && !art.Has(key))
        {
            if (missingDownloads.Add(key)) log.LogError($"no downloaded picture \"{key}\" yet; the image stays empty until it arrives");
            return false;
        }
        else if (!art.Has(key))
            log.LogError($"no picture with key \"{key}\"; the image stays empty");
        else
        {
            try
            {
                bitmap = art.Render(key);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                log.LogError($"picture \"{key}\" could not be loaded: {e.Message}", e);
            }
        }
        return true;
    }

    /// <summary>The art's own nine-slice border of a key in pixels, or null.</summary>
    public (int L, int T, int R, int B)? Border(string key)
    {
        if (borders.TryGetValue(key, out var b)) return b;
        (int, int, int, int)? found = null;
        if (art.Has(key) && art.Border(key) is { } nb) found = (nb.Left, nb.Top, nb.Right, nb.Bottom);
        borders[key] = found;
        return found;
    }

    /// <summary>Uploads a bitmap as premultiplied RGBA, which is what the sprite batch blends.</summary>
    public static Texture2D Upload(GraphicsDevice device, SKBitmap bitmap)
    {
        var source = ToPremultipliedRgba(bitmap);
        try
        {
            return UploadRgba(device, source);
        }
        finally
        {
            if (!ReferenceEquals(source, bitmap)) source.Dispose();
        }
    }

    private static Texture2D UploadRgba(GraphicsDevice device, SKBitmap rgba)
    {
        var texture = new Texture2D(device, rgba.Width, rgba.Height, false, SurfaceFormat.Color);
        texture.SetData(rgba.Bytes);
        return texture;
    }

    // The bitmap itself when it already is premultiplied RGBA, else a converted copy.
    private static SKBitmap ToPremultipliedRgba(SKBitmap bitmap)
    {
        if (bitmap.ColorType == SKColorType.Rgba8888 && bitmap.AlphaType == SKAlphaType.Premul) return bitmap;
        var converted = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(converted))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawBitmap(bitmap, 0, 0);
        }
        return converted;
    }

    private static SKBitmap MakeDisc(int radius)
    {
        var bitmap = new SKBitmap(new SKImageInfo(radius * 2, radius * 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(radius, radius, radius - 0.5f, paint);
        }
        return bitmap;
    }

    public void Dispose()
    {
        foreach (var t in own.Values) t?.Dispose();
        own.Clear();
        sprites.Clear();
        atlas.Dispose();
        White.Dispose();
        Disc.Dispose();
    }
}
