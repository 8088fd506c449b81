/*
 * Keeps the shop's items in the shop_items table, keyed by category and idx, through Dapper. Each
 * method opens its own connection and disposes it on return, so calls share no state here. Reads
 * go through Row, whose ToItem rebuilds the stats from their JSON text; SeedAsync and ChangeAsync
 * write that text with GloveStats.ToJson.
 */
using System.Text.Json.Nodes;
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Shop;

public sealed class SqlCatalogueStore(IDbConnectionFactory connections) : ICatalogueStore
{
    /// <summary>
    /// Dapper fills Row by these aliases, so each must match a property name there.
    /// </summary>
    private const string Columns = "category AS Category, idx AS Idx, price AS Price, type AS Type, is_new AS New, good AS Good, title AS Title, stats AS StatsText";

    public async Task SeedAsync(IEnumerable<CatalogueItem> items, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // One transaction covers the whole seed: if an insert throws, disposal without the commit
        // rolls back the earlier ones.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        foreach (var item in items)
        {
            // A new row starts with good at 0 whatever the item's Good says.
            await connection.ExecuteAsync(
                """
                INSERT INTO shop_items (category, idx, price, type, is_new, good, title, stats)
                VALUES (@Category, @Idx, @Price, @Type, @New, 0, @Title, @Stats)
                ON CONFLICT (category, idx) DO NOTHING
                """,
                new { item.Category, item.Idx, item.Price, item.Type, item.New, item.Title, Stats = item.Stats.ToJson().ToJsonString() },
                transaction);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<IReadOnlyList<CatalogueItem>> ListAsync(string category, string sortType, string priceType, CancellationToken cancellationToken = default)
    {
        // Null, which "all" and any unrecognised price type give, switches the currency filter off
        // in the query below.
        var type = CatalogueOrder.CurrencyType(priceType);
        await using var connection = await connections.OpenAsync(cancellationToken);
        // Sort terms cannot be SQL parameters, so the text is spliced in; OrderBy returns only its
        // own fixed fragments and throws on an unknown sort type.
        var rows = await connection.QueryAsync<Row>(
            $"SELECT {Columns} FROM shop_items WHERE category = @category AND (@type IS NULL OR type = @type) ORDER BY {CatalogueOrder.OrderBy(sortType)}",
            new { category, type });
        return rows.Select(r => r.ToItem()).ToList();
    }

    public async Task<CatalogueItem?> FindAsync(string category, int idx, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<Row>(
            $"SELECT {Columns} FROM shop_items WHERE category = @category AND idx = @idx", new { category, idx });
        return row?.ToItem();
    }

    public async Task CountBuyerAsync(string category, int idx, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // The database does the addition, so simultaneous purchases are not lost between a read
        // and a write; an unknown item changes nothing and raises no error.
        await connection.ExecuteAsync("UPDATE shop_items SET good = good + 1 WHERE category = @category AND idx = @idx", new { category, idx });
    }

    public async Task<bool> ChangeAsync(string category, int idx, int type, int isNew, long price, string title, GloveStats stats, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // False means no row has this category and idx. The buyer count is left alone.
        return await connection.ExecuteAsync(
            "UPDATE shop_items SET type = @type, is_new = @isNew, price = @price, title = @title, stats = @stats WHERE category = @category AND idx = @idx",
            new { category, idx, type, isNew, price, title, stats = stats.ToJson().ToJsonString() }) > 0;
    }

    private sealed record Row
    {
        public string Category { get; init; } = "";
        public long Idx { get; init; }
        public long Price { get; init; }
        public long Type { get; init; }
        public long New { get; init; }
        public long Good { get; init; }
        public string Title { get; init; } = "";
        public string StatsText { get; init; } = "{}";

        /// <summary>
        /// A stats object that FromJson refuses, such as {"att":5} with three keys missing, reads
        /// as zero bonuses, while text that is not JSON at all throws.
        /// </summary>
        public CatalogueItem ToItem() => new(Category, (int)Idx, Price, (int)Type, (int)New, Good, Title,
            JsonNode.Parse(StatsText) is JsonObject o ? GloveStats.FromJson(o) ?? GloveStats.None : GloveStats.None);
    }
}
