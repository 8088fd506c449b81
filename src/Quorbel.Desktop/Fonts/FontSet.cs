using FontStashSharp;

namespace Quorbel.Desktop.Fonts;

/// <summary>
/// The loaded faces: regular and (when the family has one) bold. Glyphs are rasterised at whole
/// pixel sizes on demand and kept in FontStashSharp's atlases.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Smallest and largest pixel size rasterised; outside this range glyphs are scaled.</summary>
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 160;

    private readonly FontSystem regular;
    private readonly FontSystem? bold;

    public FontSet(FontChoice choice)
    {
        Choice = choice;
        regular = Load(choice.Regular);
        if (choice.Bold is { } b) bold = Load(b);
    }

    public FontChoice Choice { get; }

    /// <summary>False when bold text has to be drawn by thickening the regular face.</summary>
    public bool HasBoldFace => bold is not null;

    public SpriteFontBase Get(bool isBold, int pixelSize) =>
        (isBold && bold is not null ? bold : regular).GetFont(Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize));

    /// <summary>The whole pixel size glyphs are rasterised at for a wanted size.</summary>
    public static int PixelSizeFor(float wanted) =>
        Math.Clamp((int)MathF.Round(wanted), MinPixelSize, MaxPixelSize);

    private static FontSystem Load(string path)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 }) { UseKernings = false };
        try
        {
            system.AddFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            system.Dispose();
            throw new FontNotFoundException($"The font file '{path}' could not be read: {e.Message}. {FontLocator.InstallHint}");
        }
        return system;
    }

    public void Dispose()
    {
        regular.Dispose();
        bold?.Dispose();
    }
}
