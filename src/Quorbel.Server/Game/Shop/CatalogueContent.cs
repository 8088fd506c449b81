/*
 * Turns the catalogue JSON into a read-only set of items grouped by category. The constructor is
 * private, so an instance comes from Load, which walks ShopCategories.All, checks each entry and
 * throws InvalidDataException at the first broken rule; a partly valid catalogue is never
 * returned. The lookups then work on the finished dictionary.
 */
using System.Text.Json.Nodes;
using Quorbel.Server.Game.Content;

namespace Quorbel.Server.Game.Shop;

/// <summary>The shipped (or operator-edited) catalogue file: every category with its items.</summary>
public sealed class CatalogueContent
{
    public const string FileName = "catalogue.json";

    private CatalogueContent(IReadOnlyDictionary<string, IReadOnlyList<CatalogueItem>> byCategory) => ByCategory = byCategory;

    public IReadOnlyDictionary<string, IReadOnlyList<CatalogueItem>> ByCategory { get; }

    public IEnumerable<CatalogueItem> Items => ByCategory.Values.SelectMany(list => list);

    public int CountOf(string category) => ByCategory.TryGetValue(category, out var list) ? list.Count : 0;

    /// <summary>
    /// An unknown category or number gives null instead of throwing, just as CountOf gives 0.
    /// </summary>
    public CatalogueItem? Find(string category, int idx) =>
        ByCategory.TryGetValue(category, out var list) ? list.FirstOrDefault(i => i.Idx == idx) : null;

    public static CatalogueContent Load(GameContentFolder content)
    {
        var json = content.ReadObject(FileName);
        var result = new Dictionary<string, IReadOnlyList<CatalogueItem>>();
        // The fixed category list drives the loop, so a key in the file outside that list is
        // ignored.
        foreach (var category in ShopCategories.All)
        {
            var items = new List<CatalogueItem>();
            var array = ContentJson.Array(json, category, FileName);
            for (var i = 0; i < array.Count; i++)
            {
                var entry = array[i] as JsonObject ?? throw new InvalidDataException($"{FileName}: {category}[{i}] is not an object.");
                var where = $"{category}[{i}]";
                var idx = ContentJson.Int(entry, "idx", where);
                if (idx != i)
                {
                    // Item numbers index the category's picture list, so they must run 0, 1, 2, … without gaps.
                    throw new InvalidDataException($"{FileName}: {where} has idx {idx}; items must be numbered 0, 1, 2, … in order.");
                }
                var type = ContentJson.Int(entry, "type", where);
                if (type is not (0 or 1))
                {
                    throw new InvalidDataException($"{FileName}: {where} type must be 0 (gold) or 1 (gem).");
                }
                // Stats are optional: with no object under the key the item gets zero bonuses, but
                // an object with a missing, negative or over 1,000,000 value stops the load.
                var stats = entry["stats"] is JsonObject s
                    ? GloveStats.FromJson(s) ?? throw new InvalidDataException($"{FileName}: {where} stats need att, hp, def, critical ≥ 0.")
                    : GloveStats.None;
                // The 0 is Good, the buyer count, which the file cannot set.
                items.Add(new CatalogueItem(category, idx, ContentJson.Int(entry, "price", where), type,
                    ContentJson.Int(entry, "new", where), 0, ContentJson.String(entry, "title", where), stats));
            }
            if (items.Count == 0)
            {
                throw new InvalidDataException($"{FileName}: category \"{category}\" has no items.");
            }
            result[category] = items;
        }
        return new CatalogueContent(result);
    }
}
