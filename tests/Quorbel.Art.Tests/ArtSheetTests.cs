/*
 * Renders art from ArtLibrary into PNG sheets through ArtSheet and decodes the result with
 * SkiaSharp to prove it is a readable image. One test sorts the catalogue keys into groups and
 * draws a sheet for each; the other draws a row of dressed figures. Both write the PNGs to disk
 * when ART_SHEET_DIR is set, and that folder must already exist because File.WriteAllBytes does
 * not create it.
 */
using SkiaSharp;

namespace Quorbel.Art.Tests;

public class ArtSheetTests
{
    /// <summary>Renders contact sheets of the whole catalogue; set ART_SHEET_DIR to keep them for review.</summary>
    [Fact]
    public void Contact_sheets_cover_every_key()
    {
        var lib = new ArtLibrary();
        // The part of a key before its first slash picks the sheet, so "gem/..." goes to "match".
        // A prefix not listed here lands on "ui", so a new family still gets drawn.
        var groups = lib.Keys.GroupBy(k => k.Split('/')[0] switch
        {
            "fruit" or "dessert" or "gem" or "card" or "bell" or "table" or "item" or "bullet" or "seat" or "caption" => "match",
            "skin" or "figure" or "glove" => "skin",
            "flag" or "tier" or "emoji" or "clan" or "team" => "badges",
            "icon" or "chest" or "fx" => "icons",
            "bg" => "bg",
            _ => "ui",
        }).ToList();
        string? dir = Environment.GetEnvironmentVariable("ART_SHEET_DIR");
        foreach (var g in groups)
        {
            // Backgrounds get larger cells in fewer columns: 4 of 320 instead of 10 of 160.
            var png = ArtSheet.Render(lib, g, cell: g.Key == "bg" ? 320 : 160, columns: g.Key == "bg" ? 4 : 10);
            using var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            if (dir is not null) File.WriteAllBytes(Path.Combine(dir, $"art-sheet-{g.Key}.png"), png);
        }
        Assert.Equal(lib.Keys.Count, groups.Sum(g => g.Count()));
    }

    [Fact]
    public void Dressed_figures_render()
    {
        var lib = new ArtLibrary();
        // Each look is nine item numbers followed by two colours.
        var looks = new List<(int[], SKColor, SKColor)>
        {
            ([1, 0, 0, 0, 0, 0, 0, 1, 1], new SKColor(0xFF, 0xE0, 0xC8), new SKColor(0x8A, 0x5A, 0x3A)),
            ([1, 2, 1, 4, 6, 1, 3, 5, 3], new SKColor(0xFF, 0xD8, 0xB8), new SKColor(0xFF, 0xD0, 0x40)),
            ([4, 4, 3, 2, 11, 9, 1, 10, 6], new SKColor(0xB8, 0xF0, 0x9A), new SKColor(0x3A, 0x3A, 0x5A)),
            ([9, 8, 9, 9, 8, 11, 15, 12, 9], new SKColor(0xFF, 0xC8, 0xA0), new SKColor(0xFF, 0x7E, 0xC8)),
            ([7, 6, 5, 2, 4, 5, 13, 3, 7], new SKColor(0xE0, 0xB0, 0x80), new SKColor(0x30, 0x30, 0x30)),
            ([3, 5, 6, 1, 10, 7, 5, 8, 2], new SKColor(0xFF, 0xE8, 0xD8), new SKColor(0xC8, 0x60, 0x20)),
        };
        var png = ArtSheet.Figures(lib, looks);
        using var bmp = SKBitmap.Decode(png);
        // Figures stand side by side, 256 pixels each, so six looks make a sheet 1536 wide.
        Assert.Equal(256 * looks.Count, bmp.Width);
        string? dir = Environment.GetEnvironmentVariable("ART_SHEET_DIR");
        if (dir is not null) File.WriteAllBytes(Path.Combine(dir, "art-sheet-figures.png"), png);
    }
}
