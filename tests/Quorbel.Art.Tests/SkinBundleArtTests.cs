/*
 * Checks that the skin bundle's pictures come in an order from which a loader can rebuild its
 * tables by name alone. The main test replays that loader over SkinBundleArt.Entries, using
 * LoaderKind to choose a table, and compares each entry's art key with the slot it would fall
 * into.
 */
using Quorbel.Art.Bundle;
using SkiaSharp;

namespace Quorbel.Art.Tests;

public class SkinBundleArtTests
{
    // The loader's table choice: the first word of this list that a name contains.
    private static readonly string[] LoaderWords = ["gloves", "acc", "body", "face", "hair", "pants", "shoes", "top", "wing", "pet"];

    /// <summary>
    /// Contains is case-sensitive, and the order of LoaderWords decides when a name holds two of
    /// the words; a name with none gives null.
    /// </summary>
    private static string? LoaderKind(string name) => LoaderWords.FirstOrDefault(name.Contains);

    [Fact]
    public void Names_follow_bundle_order_and_file_under_their_own_kind()
    {
        var lib = new ArtLibrary();
        var pictures = new SkinBundleArt(lib).BundlePictures();
        var entries = SkinBundleArt.Entries();
        Assert.Equal(entries.Select(e => e.Name), pictures.Select(p => p.Name));

        // Replay the loader: each picture is appended to its kind's table, so its position must be its item number.
        var tables = LoaderWords.ToDictionary(w => w, _ => new List<string>());
        // Starts below index 0 so that the first kind passes the order check.
        int lastKind = -1;
        foreach (var (name, key) in entries)
        {
            var kind = LoaderKind(name);
            Assert.NotNull(kind);
            int kindIndex = Array.IndexOf(LoaderWords, kind);
            Assert.True(kindIndex >= lastKind, $"{name} comes after a later kind");
            lastKind = kindIndex;
            // The count before the Add below is the slot this picture will take: the third face
            // entry finds a count of 2 and must carry the key of face 2.
            string expectedKey = kind == "gloves" ? ArtKeys.Glove(tables[kind!].Count) : ArtKeys.Skin(kind!, tables[kind!].Count);
            Assert.Equal(expectedKey, key);
            tables[kind!].Add(name);
        }
        // The loop cannot notice entries missing from the end of a kind, so the totals are
        // compared too.
        Assert.Equal(ArtKeys.GloveCount, tables["gloves"].Count);
        foreach (var part in ArtKeys.SkinParts) Assert.Equal(ArtKeys.SkinCount(part), tables[part].Count);

        using var sample = SKBitmap.Decode(pictures.First(p => p.Name == "body_000").Png);
        Assert.Equal(256, sample.Width);
    }

    [Theory]
    [InlineData("gloves_top_001", "gloves")]
    [InlineData("top_gloves_001", "gloves")]
    [InlineData("face_000", "face")]
    [InlineData("hat", null)]
    public void First_word_rule_as_the_loader_applies_it(string name, string? kind) => Assert.Equal(kind, LoaderKind(name));
}
