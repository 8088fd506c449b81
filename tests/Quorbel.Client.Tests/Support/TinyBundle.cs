using Quorbel.Art.Bundle;

namespace Quorbel.Client.Tests.Support;

/// <summary>A three-picture bundle: one glove, one asset with both the glove and top words, and "hat" (no table).</summary>
public sealed class TinyBundle : IBundlePictureSource
{
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    public IReadOnlyList<NamedPicture> BundlePictures() =>
        [new("gloves_000", Png), new("gloves_top_001", Png), new("hat", Png)];
}
