/*
 * Copies the back buffer pixel by pixel into a bitmap, then encodes that bitmap as PNG. Save
 * chains the two steps for one file and disposes of the bitmap, while TextDump hands its own
 * bitmaps straight to Write.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using XColor = Microsoft.Xna.Framework.Color;

namespace Quorbel.Desktop.Rendering;

/// <summary>Writes what the back buffer holds now (after drawing, before it is shown) to a PNG file.</summary>
public static class Screenshot
{
    public static void Save(GraphicsDevice device, string file)
    {
        using var bitmap = Read(device);
        Write(bitmap, file);
    }

    /// <summary>The back buffer as an opaque bitmap.</summary>
    public static SKBitmap Read(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var pixels = new XColor[w * h];
        device.GetBackBufferData(pixels);
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var bytes = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            // Alpha is set to 255 instead of copied, so the bytes agree with the bitmap's Opaque
            // alpha type whatever alpha drawing left behind.
            bytes[i * 4 + 3] = 255;
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        return bitmap;
    }

    public static void Write(SKBitmap bitmap, string file)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // A bare file name gains the current directory here, so the folder can be created before
        // File.Create, which replaces an existing file.
        var full = Path.GetFullPath(file);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        data.SaveTo(stream);
    }
}
