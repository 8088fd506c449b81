using Microsoft.Xna.Framework.Graphics;
using Quorbel.Art;
using Quorbel.Engine.Logging;
using SkiaSharp;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// Pictures on the graphics card: each art key is drawn by the art library (or read from its disk
/// cache), uploaded once and kept. Also the plain textures shapes are drawn with. An unknown key
/// is logged once and then draws nothing.
/// </summary>
public sealed class TextureStore : IDisposable
{
    /// <summary>Radius in pixels of the disc texture that ellipses and rounded corners are cut from.</summary>
    public const int DiscRadius = 128;

    private readonly GraphicsDevice device;
    private readonly ArtLibrary art;
    private readonly GameLog log;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int L, int T, int R, int B)?> borders = new(StringComparer.Ordinal);

    /// <summary>Keys of downloaded pictures start so (the client's bundle keys).</summary>
    public const string DownloadedPrefix = Quorbel.Client.Account.BundlePictures.KeyPrefix;

    private readonly HashSet<string> missingDownloads = new(StringComparer.Ordinal);

    public TextureStore(GraphicsDevice device, ArtLibrary art, GameLog log)
    {
        this.device = device;
        this.art = art;
        this.log = log;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        Disc = MakeDisc(device, DiscRadius);
    }

    public Texture2D White { get; }

    /// <summary>A white anti-aliased disc, premultiplied, 2 × <see cref="DiscRadius"/> wide.</summary>
    public Texture2D Disc { get; }

    public ArtLibrary Art => art;

    public int Count => textures.Count;

    /// <summary>
    /// Pictures that came with a downloaded bundle (PNG bytes by key), looked up before the art. A key
    /// the bundle does not have yet is asked again next time, since the download may still be running.
    /// </summary>
    public Func<string, byte[]?>? Downloaded { get; set; }

    public Texture2D? Get(string key)
    {
        if (textures.TryGetValue(key, out var t)) return t;
        Texture2D? loaded = null;
        if (Downloaded?.Invoke(key) is { } png)
        {
            using var decoded = SKBitmap.Decode(png);
            if (decoded is null) log.LogError($"downloaded picture \"{key}\" is not a picture; the image stays empty");
            else loaded = Upload(device, decoded);
        }
        else if (Downloaded is not null && key.StartsWith(DownloadedPrefix, StringComparison.Ordinal) && !art.Has(key))
        {
            if (missingDownloads.Add(key)) log.LogError($"no downloaded picture \"{key}\" yet; the image stays empty until it arrives");
            return null;
        }
        else if (!art.Has(key))
            log.LogError($"no picture with key \"{key}\"; the image stays empty");
        else
        {
            try
            {
                using var bitmap = art.Render(key);
                loaded = Upload(device, bitmap);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                log.LogError($"picture \"{key}\" could not be loaded: {e.Message}", e);
            }
        }
        textures[key] = loaded;
        return loaded;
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
        SKBitmap? converted = null;
        var source = bitmap;
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType != SKAlphaType.Premul)
        {
            converted = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(converted))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawBitmap(bitmap, 0, 0);
            }
            source = converted;
        }
        try
        {
            var texture = new Texture2D(device, source.Width, source.Height, false, SurfaceFormat.Color);
            texture.SetData(source.Bytes);
            return texture;
        }
        finally
        {
            converted?.Dispose();
        }
    }

    private static Texture2D MakeDisc(GraphicsDevice device, int radius)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(radius * 2, radius * 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(radius, radius, radius - 0.5f, paint);
        }
        return Upload(device, bitmap);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) t?.Dispose();
        textures.Clear();
        White.Dispose();
        Disc.Dispose();
    }
}
