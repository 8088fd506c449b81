namespace Quorbel.Art.Bundle;

/// <summary>
/// The gloves and skin parts that the picture bundle carries, in bundle order: every kind's
/// pictures in item-number order, each name holding its kind's word ("gloves", "acc", "body",
/// "face", "hair", "pants", "shoes", "top", "wing", "pet").
/// </summary>
public interface IBundlePictureSource
{
    IReadOnlyList<NamedPicture> BundlePictures();
}
