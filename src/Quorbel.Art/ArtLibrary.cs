using System.Collections.Concurrent;
using Quorbel.Art.Catalog;
using SkiaSharp;

namespace Quorbel.Art;

/// <summary>
/// The game's picture catalogue. Pictures are drawn on first use and kept as PNG bytes in memory
/// and, when a cache folder is given, on disk under the art version, so later start-ups only read
/// files. Safe to use from several threads.
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>Raise whenever any painter changes, so stale cached files are not used.</summary>
    public const int ArtVersion = 2;

    private readonly Dictionary<string, ArtPicture> _pictures;
    private readonly ConcurrentDictionary<string, byte[]> _png = new();
    private readonly string? _cacheDir;

    /// <param name="cacheFolder">Folder for cached PNG files, or null to keep them in memory only.</param>
    public ArtLibrary(string? cacheFolder = null)
    {
        var list = ArtCatalog.Build();
        _pictures = new Dictionary<string, ArtPicture>(list.Count, StringComparer.Ordinal);
        foreach (var p in list)
        {
            if (!_pictures.TryAdd(p.Key, p)) throw new InvalidOperationException($"picture key \"{p.Key}\" is defined twice");
        }
        Keys = list.Select(p => p.Key).ToArray();
        if (cacheFolder is not null)
        {
            _cacheDir = Path.Combine(Path.GetFullPath(cacheFolder), $"art-v{ArtVersion}");
            Directory.CreateDirectory(_cacheDir);
        }
    }

    /// <summary>Every key of the catalogue, in catalogue order.</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>The folder that holds this version's cached files, or null.</summary>
    public string? CacheDirectory => _cacheDir;

    public bool Has(string key) => key is not null && _pictures.ContainsKey(key);

    /// <summary>Natural pixel size of a picture.</summary>
    public SKSizeI Size(string key)
    {
        var p = Get(key);
        return new SKSizeI(p.Width, p.Height);
    }

    /// <summary>The nine-slice border of a stretching picture, or null for a picture drawn as is.</summary>
    public NineSliceBorder? Border(string key) => Get(key).Border;

    /// <summary>A new bitmap of the picture at its natural size; the caller owns and disposes it.</summary>
    public SKBitmap Render(string key)
    {
        var png = RenderPng(key);
        return SKBitmap.Decode(png) ?? throw new InvalidOperationException($"picture \"{key}\" could not be decoded");
    }

    /// <summary>The picture as PNG bytes (the same bytes every time for one art version).</summary>
    public byte[] RenderPng(string key)
    {
        var picture = Get(key);
        return _png.GetOrAdd(key, _ => LoadOrPaint(picture));
    }

    /// <summary>Draws (or loads) every picture, in parallel; returns how many there are.</summary>
    public int Prepare()
    {
        Parallel.ForEach(Keys, k => RenderPng(k));
        return Keys.Count;
    }

    /// <summary>Draws a picture straight into a fresh bitmap, bypassing every cache.</summary>
    public SKBitmap Paint(string key) => PaintBitmap(Get(key));

    private ArtPicture Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _pictures.TryGetValue(key, out var p) ? p : throw new KeyNotFoundException($"no picture with key \"{key}\"");
    }

    private byte[] LoadOrPaint(ArtPicture picture)
    {
        string? file = _cacheDir is null ? null : Path.Combine(_cacheDir, FileName(picture.Key));
        if (file is not null && File.Exists(file))
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                using var probe = SKCodec.Create(new MemoryStream(bytes));
                if (probe is not null && probe.Info.Width == picture.Width && probe.Info.Height == picture.Height) return bytes;
            }
            catch (IOException)
            {
                // unreadable cache file: draw the picture again below
            }
        }
        using var bmp = PaintBitmap(picture);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        var png = data.ToArray();
        if (file is not null)
        {
            var tmp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, file, overwrite: true);
        }
        return png;
    }

    private static SKBitmap PaintBitmap(ArtPicture picture)
    {
        var bmp = new SKBitmap(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(picture.Width / picture.DesignWidth, picture.Height / picture.DesignHeight);
        picture.Paint(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Cache file name of a key: its path separators become "~"; keys hold only [a-z0-9_/].</summary>
    public static string FileName(string key)
    {
        foreach (char ch in key)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '/'))
                throw new ArgumentException($"picture key \"{key}\" holds a character that is not allowed", nameof(key));
        }
        return key.Replace('/', '~') + ".png";
    }
}
