/*
 * Builds two kinds of PNG review sheet from an ArtLibrary. Render lays keyed pictures out in a
 * grid, row by row, with each key written below its picture; Figures stacks tinted skin layers
 * into one dressed figure per look. Both take their pictures through library.Render, so an unknown
 * key throws, and both dispose each bitmap after drawing it.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art;

/// <summary>A contact sheet: many pictures in a labelled grid on a checkered ground, for review.</summary>
public static class ArtSheet
{
    public static byte[] Render(ArtLibrary library, IEnumerable<string> keys, int cell = 160, int columns = 10)
    {
        var list = keys.ToList();
        if (list.Count == 0) throw new ArgumentException("no keys to show", nameof(keys));
        int label = 16;
        // Rounds up so a part-filled last row still counts: 23 keys in 10 columns give (23 + 9) /
        // 10 = 3 rows.
        int rows = (list.Count + columns - 1) / columns;
        int w = columns * cell, h = rows * (cell + label);
        using var sheet = new SKBitmap(w, h);
        using var c = new SKCanvas(sheet);
        c.Clear(new SKColor(0xEE, 0xEA, 0xF4));
        using var checkA = Draw.Fill(new SKColor(0xD8, 0xD4, 0xE2));
        for (int i = 0; i < list.Count; i++)
        {
            int col = i % columns, row = i / columns;
            float x = col * cell, y = row * (cell + label);
            for (int cy = 0; cy < cell / 16; cy++)
                for (int cx = 0; cx < cell / 16; cx++)
                    if ((cx + cy) % 2 == 0) c.DrawRect(x + cx * 16, y + cy * 16, 16, 16, checkA);
            using var bmp = library.Render(list[i]);
            // Fits the picture into the cell less 4 pixels on each side, keeping proportions;
            // small pictures are enlarged. A 1024×768 picture at cell 160 gets 152 / 1024, so it
            // is drawn 152×114.
            float s = Math.Min((cell - 8f) / bmp.Width, (cell - 8f) / bmp.Height);
            float dw = bmp.Width * s, dh = bmp.Height * s;
            var dst = new SKRect(x + (cell - dw) / 2, y + (cell - dh) / 2, x + (cell + dw) / 2, y + (cell + dh) / 2);
            using var img = SKImage.FromBitmap(bmp);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            string text = list[i].ToUpperInvariant();
            // Long labels shrink to the cell width, counting 6 units a letter: 19 letters at cell
            // 160 get 154 / 114, about 1.35, while up to 14 keep 1.8.
            float unit = Math.Min(1.8f, (cell - 6f) / (text.Length * 6f));
            StrokeFont.DrawText(c, text, x + 3, y + cell + (label - 6 * unit) / 2, unit, Ink.Line, 0.8f);
        }
        c.Flush();
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Dressed figures side by side, for review: each look gives one item number per part
    /// (wing, body, shoes, pants, top, face, hair, acc, pet) and the body and hair tints.
    /// </summary>
    public static byte[] Figures(ArtLibrary library, IReadOnlyList<(int[] Parts, SKColor Body, SKColor Hair)> looks)
    {
        const int size = 256;
        using var sheet = new SKBitmap(size * looks.Count, size);
        using var c = new SKCanvas(sheet);
        c.Clear(new SKColor(0xEE, 0xEA, 0xF4));
        for (int i = 0; i < looks.Count; i++)
        {
            var (parts, body, hair) = looks[i];
            // Later layers cover earlier ones, so this order must match ArtKeys.FigureLayerOrder.
            // The indexes into parts follow the order in the summary, and a look needs all nine.
            var layers = new (string Key, SKColor? Tint)[]
            {
                (ArtKeys.Skin("wing", parts[0]), null), (ArtKeys.FigureBaseBody, body), (ArtKeys.Skin("body", parts[1]), body),
                (ArtKeys.Skin("shoes", parts[2]), null), (ArtKeys.Skin("pants", parts[3]), null), (ArtKeys.Skin("top", parts[4]), null),
                (ArtKeys.FigureBaseHead, body), (ArtKeys.Skin("face", parts[5]), null), (ArtKeys.Skin("hair", parts[6]), hair),
                (ArtKeys.Skin("acc", parts[7]), null), (ArtKeys.Skin("pet", parts[8]), null),
            };
            foreach (var (key, tint) in layers)
            {
                using var bmp = library.Render(key);
                using var img = SKImage.FromBitmap(bmp);
                using var paint = new SKPaint();
                // Modulate multiplies each colour channel, so white areas take the tint fully and
                // black lines stay black.
                if (tint is { } t) paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
                c.DrawImage(img, i * size, 0, paint);
            }
        }
        c.Flush();
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
