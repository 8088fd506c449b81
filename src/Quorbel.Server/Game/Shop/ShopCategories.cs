namespace Quorbel.Server.Game.Shop;

/// <summary>The ten cosmetic categories, in tab order.</summary>
public static class ShopCategories
{
    public static readonly IReadOnlyList<string> All = ["glove", "body", "hair", "face", "top", "pants", "shoes", "acc", "wing", "pet"];

    public static bool IsCategory(string text) => All.Contains(text);
}
