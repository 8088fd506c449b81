using System.Globalization;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Quorbel.Desktop.Fonts;

/// <summary>
/// The loaded faces: regular and (when the family has one) bold, each followed by the fallback
/// faces, so a glyph the Korean face lacks comes from the Japanese or the symbol face. Glyphs are
/// rasterised at whole pixel sizes on demand and kept in FontStashSharp's atlases.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Smallest and largest pixel size rasterised; outside this range glyphs are scaled.</summary>
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 160;

    private readonly FontSystem regular;
    private readonly FontSystem? bold;
    private readonly List<IFontSource> coverage = new();
    private readonly Dictionary<int, bool> covered = new();

    public FontSet(FontChoice choice)
    {
        Choice = choice;
        var files = new[] { choice.Regular }.Concat(choice.Fallbacks).ToArray();
        var data = files.Select(Read).ToArray();
        regular = Load(data);
        if (choice.Bold is { } b) bold = Load([Read(b), .. data[1..]]);
        var loader = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
        foreach (var bytes in data) coverage.Add(loader.Load(bytes));
    }

    public FontChoice Choice { get; }

    /// <summary>False when bold text has to be drawn by thickening the regular face.</summary>
    public bool HasBoldFace => bold is not null;

    public SpriteFontBase Get(bool isBold, int pixelSize) =>
        (isBold && bold is not null ? bold : regular).GetFont(Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize));

    /// <summary>The whole pixel size glyphs are rasterised at for a wanted size.</summary>
    public static int PixelSizeFor(float wanted) =>
        Math.Clamp((int)MathF.Round(wanted), MinPixelSize, MaxPixelSize);

    /// <summary>True when some face of the set has a glyph for the character.</summary>
    public bool Covers(Rune rune)
    {
        if (!NeedsGlyph(rune)) return true;
        if (covered.TryGetValue(rune.Value, out var known)) return known;
        var has = coverage.Any(f => f.GetGlyphId(rune.Value) is > 0);
        covered[rune.Value] = has;
        return has;
    }

    /// <summary>The characters of a text that no face of the set can draw, each once, in order.</summary>
    public IReadOnlyList<Rune> MissingGlyphs(string text)
    {
        var missing = new List<Rune>();
        foreach (var rune in text.EnumerateRunes())
            if (!Covers(rune) && !missing.Contains(rune)) missing.Add(rune);
        return missing;
    }

    // Spaces, line breaks and format marks (zero-width joiners, variation selectors) draw no ink.
    private static bool NeedsGlyph(Rune rune)
    {
        if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) return false;
        var category = Rune.GetUnicodeCategory(rune);
        return category is not (UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark);
    }

    private static byte[] Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new FontNotFoundException($"The font file '{path}' could not be read: {e.Message}. {FontLocator.InstallHint}");
        }
    }

    private static FontSystem Load(IEnumerable<byte[]> faces)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 }) { UseKernings = false };
        try
        {
            foreach (var face in faces) system.AddFont(face);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            system.Dispose();
            throw new FontNotFoundException($"A font file could not be read: {e.Message}. {FontLocator.InstallHint}");
        }
        return system;
    }

    public void Dispose()
    {
        regular.Dispose();
        bold?.Dispose();
        foreach (var f in coverage) f.Dispose();
    }
}
