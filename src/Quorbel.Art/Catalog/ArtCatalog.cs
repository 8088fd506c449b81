using Quorbel.Art.Painters;

namespace Quorbel.Art.Catalog;

/// <summary>Builds the list of every picture the game uses, in a stable order.</summary>
public static class ArtCatalog
{
    public static IReadOnlyList<ArtPicture> Build()
    {
        var all = new List<ArtPicture>();
        for (int i = 0; i < ArtKeys.FruitCount; i++) { int k = i; all.Add(ArtPicture.Square(ArtKeys.Fruit(k), 128, c => FruitArt.Paint(c, k))); }
        for (int i = 0; i < ArtKeys.DessertCount; i++) { int k = i; all.Add(ArtPicture.Square(ArtKeys.Dessert(k), 128, c => DessertArt.Paint(c, k))); }
        for (int i = 0; i < ArtKeys.GemCount; i++) { int k = i; all.Add(ArtPicture.Square(ArtKeys.Gem(k), 128, c => GemArt.Paint(c, k))); }
        return all;
    }
}
