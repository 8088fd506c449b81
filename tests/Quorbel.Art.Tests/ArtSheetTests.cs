using SkiaSharp;

namespace Quorbel.Art.Tests;

public class ArtSheetTests
{
    /// <summary>Renders contact sheets of the whole catalogue; set ART_SHEET_DIR to keep them for review.</summary>
    [Fact]
    public void Contact_sheets_cover_every_key()
    {
        var lib = new ArtLibrary();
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
            var png = ArtSheet.Render(lib, g, cell: g.Key == "bg" ? 320 : 160, columns: g.Key == "bg" ? 4 : 10);
            using var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            if (dir is not null) File.WriteAllBytes(Path.Combine(dir, $"art-sheet-{g.Key}.png"), png);
        }
        Assert.Equal(lib.Keys.Count, groups.Sum(g => g.Count()));
    }
}
