namespace Quorbel.Art.Bundle;

/// <summary>
/// The picture bundle's gloves and skin parts, drawn by our art code: kinds in the order gloves,
/// acc, body, face, hair, pants, shoes, top, wing, pet, each kind in item-number order, named
/// "{word}_{number:000}" (for example "gloves_003", "body_000"). No name holds an earlier
/// kind's word, so the loader's first-word rule files every picture under its own kind.
/// </summary>
public sealed class SkinBundleArt : IBundlePictureSource
{
    /// <summary>Kind words in bundle order with the catalogue family that draws them.</summary>
    public static readonly IReadOnlyList<string> KindWords = ["gloves", "acc", "body", "face", "hair", "pants", "shoes", "top", "wing", "pet"];

    private readonly ArtLibrary _library;

    public SkinBundleArt(ArtLibrary library) => _library = library ?? throw new ArgumentNullException(nameof(library));

    /// <summary>The bundle's asset names and the catalogue key of each, in bundle order.</summary>
    public static IReadOnlyList<(string Name, string Key)> Entries()
    {
        var list = new List<(string, string)>();
        for (int i = 0; i < ArtKeys.GloveCount; i++) list.Add(($"gloves_{i:000}", ArtKeys.Glove(i)));
        foreach (var part in ArtKeys.SkinParts)
        {
            for (int i = 0; i < ArtKeys.SkinCount(part); i++) list.Add(($"{part}_{i:000}", ArtKeys.Skin(part, i)));
        }
        return list;
    }

    public IReadOnlyList<NamedPicture> BundlePictures() =>
        Entries().Select(e => new NamedPicture(e.Name, _library.RenderPng(e.Key))).ToList();
}
