namespace Quorbel.Server.Game.Shop;

public interface ICatalogueStore
{
    /// <summary>Adds the items that are not stored yet; stored items keep their edited prices and buyer counts.</summary>
    Task SeedAsync(IEnumerable<CatalogueItem> items, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<CatalogueItem>> ListAsync(string category, string sortType, string priceType, CancellationToken cancellationToken = default);

    Task<CatalogueItem?> FindAsync(string category, int idx, CancellationToken cancellationToken = default);

    Task CountBuyerAsync(string category, int idx, CancellationToken cancellationToken = default);

    Task<bool> ChangeAsync(string category, int idx, int type, int isNew, long price, string title, GloveStats stats, CancellationToken cancellationToken = default);
}
