namespace Quorbel.Server.Game.Shop;

/// <summary>The shop's list orders and currency filters as the client names them.</summary>
public static class CatalogueOrder
{
    public static readonly string[] SortTypes = ["new_item", "high_price", "low_price", "good_item"];
    public static readonly string[] PriceTypes = ["all", "gem", "gold"];

    /// <summary>New items first (the newest, highest numbers, on top); prices compare stored prices; popularity by buyers.</summary>
    public static string OrderBy(string sortType) => sortType switch
    {
        "new_item" => "is_new DESC, idx DESC",
        "high_price" => "price DESC, idx",
        "low_price" => "price, idx",
        "good_item" => "good DESC, idx",
        _ => throw new ArgumentOutOfRangeException(nameof(sortType)),
    };

    public static int? CurrencyType(string priceType) => priceType switch
    {
        "gold" => 0,
        "gem" => 1,
        _ => null,
    };
}
