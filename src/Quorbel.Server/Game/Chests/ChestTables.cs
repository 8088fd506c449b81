/*
 * Turns the chest content file into checked, weighted tables and draws single rewards from them.
 * The constructor is private, so instances come from Load, which throws at the first bad entry.
 * Draw therefore needs no checks of its own: it counts on non-empty tables, weights above 0 and
 * items the catalogue knows. It picks an entry by weight first, then an amount or an item within
 * that entry.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorbel.Server.Game.Content;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Game.Chests;

/// <summary>The reward tables of the normal ("N") and special ("S") chest and the draw of one reward.</summary>
public sealed class ChestTables
{
    public const string FileName = "chests.json";
    public static readonly string[] ChestTypes = ["N", "S"];
    private static readonly string[] Currencies = ["gold", "gem", "energy", "gold_key"];

    private readonly IReadOnlyDictionary<string, IReadOnlyList<ChestEntry>> tables;
    private readonly IReadOnlyDictionary<string, string> currencyTitles;
    private readonly CatalogueContent catalogue;

    private ChestTables(IReadOnlyDictionary<string, IReadOnlyList<ChestEntry>> tables, IReadOnlyDictionary<string, string> currencyTitles, CatalogueContent catalogue)
    {
        this.tables = tables;
        this.currencyTitles = currencyTitles;
        this.catalogue = catalogue;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a type not in ChestTypes, as does Draw.
    /// </summary>
    public IReadOnlyList<ChestEntry> Table(string chestType) => tables[chestType];

    public static ChestTables Load(GameContentFolder content, CatalogueContent catalogue)
    {
        var json = content.ReadObject(FileName);
        var titlesJson = ContentJson.Object(json, "currencyTitles", FileName);
        // Each currency needs a title even if no chest gives it, or loading fails; Draw looks
        // titles up unchecked.
        var titles = Currencies.ToDictionary(c => c, c => ContentJson.String(titlesJson, c, FileName));
        var tables = new Dictionary<string, IReadOnlyList<ChestEntry>>();
        foreach (var chestType in ChestTypes)
        {
            var entries = new List<ChestEntry>();
            var array = ContentJson.Array(json, chestType, FileName);
            for (var i = 0; i < array.Count; i++)
            {
                var where = $"{FileName} {chestType}[{i}]";
                var entry = array[i] as JsonObject ?? throw new InvalidDataException($"{where} is not an object.");
                var id = ContentJson.String(entry, "id", where);
                var weight = ContentJson.Int(entry, "weight", where);
                // The walk in Draw subtracts weights one by one, which gives right odds only when
                // none is negative.
                if (weight <= 0)
                {
                    throw new InvalidDataException($"{where}: weight must be above 0.");
                }
                if (Currencies.Contains(id))
                {
                    var min = ContentJson.Int(entry, "min", where);
                    var max = ContentJson.Int(entry, "max", where);
                    if (min < 1 || max < min)
                    {
                        throw new InvalidDataException($"{where}: needs 1 ≤ min ≤ max.");
                    }
                    // The empty item list is what marks a currency entry for Draw.
                    entries.Add(new ChestEntry(id, weight, min, max, []));
                }
                else if (ShopCategories.IsCategory(id))
                {
                    var items = ContentJson.List<int>(entry, "items", where);
                    // Checked here so that the catalogue lookup in Draw finds a title. A number
                    // listed twice passes and doubles that item's share within the entry.
                    if (items.Count == 0 || items.Any(idx => catalogue.Find(id, idx) is null))
                    {
                        throw new InvalidDataException($"{where}: items must name existing {id} items.");
                    }
                    entries.Add(new ChestEntry(id, weight, 0, 0, items));
                }
                else
                {
                    throw new InvalidDataException($"{where}: \"{id}\" is neither a currency nor a shop category.");
                }
            }
            if (entries.Count == 0)
            {
                throw new InvalidDataException($"{FileName}: chest \"{chestType}\" has no entries.");
            }
            tables[chestType] = entries;
        }
        return new ChestTables(tables, titles, catalogue);
    }

    public ChestReward Draw(string chestType, IGameRandom random)
    {
        var table = tables[chestType];
        // With weights 5, 3 and 2 the draw is 0 to 9. A draw of 6 is not below 5, becomes 1, and
        // is below 3, so the second entry wins; its chance is 3 in 10.
        var draw = random.Next(0, table.Sum(e => e.Weight));
        var entry = table[^1];
        foreach (var candidate in table)
        {
            if (draw < candidate.Weight)
            {
                entry = candidate;
                break;
            }
            draw -= candidate.Weight;
        }
        if (entry.Items.Count == 0)
        {
            // The upper bound is exclusive, so 1 is added to let Max itself be drawn.
            var amount = random.Next(entry.Min, entry.Max + 1);
            // The invariant culture keeps the title the same whatever the server's locale: 1500
            // reads "1,500".
            return new ChestReward(entry.Id, amount, $"{currencyTitles[entry.Id]} {amount.ToString("N0", CultureInfo.InvariantCulture)}");
        }
        // Draws a position in the list, then takes the item number stored there.
        var idx = entry.Items[random.Next(0, entry.Items.Count)];
        return new ChestReward(entry.Id, idx, catalogue.Find(entry.Id, idx)!.Title);
    }
}
