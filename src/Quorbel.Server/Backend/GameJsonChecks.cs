using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Backend;

/// <summary>
/// Shape checks of the JSON records clients write back whole (skin, owned items, stats, quests).
/// A record that fails is refused with 400 before anything is stored.
/// </summary>
public static partial class GameJsonChecks
{
    private static readonly string[] SkinParts = ["wing", "body", "top", "pants", "shoes", "pet", "hair", "face", "acc", "acc_01", "acc_02", "acc_03", "acc_04"];
    private static readonly string[] SkinColors = ["hair_color", "body_color"];
    private static readonly string[] StatKeys = ["attack", "hp", "def", "critical"];
    private static readonly string[] QuestTypes = ["DailyQuest", "MainQuest", "DailyReward"];
    private const double MaxStat = 1_000_000;

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    public static partial Regex HtmlColor();

    /// <summary>The catalogue category of a numbered skin part ("acc_01"… are accessories); null for colours and unknown keys.</summary>
    public static string? SkinCategory(string key) =>
        !SkinParts.Contains(key) ? null : key.StartsWith("acc", StringComparison.Ordinal) ? "acc" : key;

    /// <summary>Part numbers index the catalogue of their category ("acc_01"… use the accessories).</summary>
    public static JsonObject Skin(JsonObject skin, CatalogueContent catalogue, string field)
    {
        foreach (var (key, value) in skin)
        {
            if (SkinCategory(key) is { } category)
            {
                if (WholeNumber(value) is not { } n || n < 0 || n >= catalogue.CountOf(category))
                {
                    throw new BadFormException(field);
                }
            }
            else if (!SkinColors.Contains(key) || value is not JsonValue v || !v.TryGetValue<string>(out var c) || !HtmlColor().IsMatch(c))
            {
                throw new BadFormException(field);
            }
        }
        return skin;
    }

    /// <summary>Owned items: one array of existing item numbers per known category.</summary>
    public static JsonObject Shop(JsonObject shop, CatalogueContent catalogue, string field)
    {
        foreach (var (key, value) in shop)
        {
            if (!ShopCategories.IsCategory(key) || value is not JsonArray items || items.Count > 1000)
            {
                throw new BadFormException(field);
            }
            foreach (var item in items)
            {
                if (WholeNumber(item) is not { } n || n < 0 || n >= catalogue.CountOf(key))
                {
                    throw new BadFormException(field);
                }
            }
        }
        return shop;
    }

    public static JsonObject Stats(JsonObject stats, string field)
    {
        if (stats.Count != StatKeys.Length)
        {
            throw new BadFormException(field);
        }
        foreach (var key in StatKeys)
        {
            if (stats[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d) || d < 0 || d > MaxStat)
            {
                throw new BadFormException(field);
            }
        }
        return stats;
    }

    /// <summary>
    /// The three entry lists and nothing else, no longer than the quest list defines; quest entries hold
    /// "ClearValue" (a 32-bit whole number), "QuestDone" and "RewardDone" (booleans), calendar entries the two booleans.
    /// </summary>
    public static JsonObject Quest(JsonObject quest, JsonNode questList, string field)
    {
        if (quest.Any(p => !QuestTypes.Contains(p.Key)))
        {
            throw new BadFormException(field);
        }
        foreach (var type in QuestTypes)
        {
            var defined = (questList[type] as JsonArray)?.Count ?? 0;
            if (quest[type] is not JsonArray entries || entries.Count > defined)
            {
                throw new BadFormException(field);
            }
            foreach (var entry in entries)
            {
                if (entry is not JsonObject e || !IsQuestEntry(e, withProgress: type != "DailyReward"))
                {
                    throw new BadFormException(field);
                }
            }
        }
        return quest;
    }

    private static bool IsQuestEntry(JsonObject entry, bool withProgress)
    {
        foreach (var (key, value) in entry)
        {
            var ok = key switch
            {
                "QuestDone" or "RewardDone" => value is JsonValue v && v.TryGetValue<bool>(out _),
                "ClearValue" when withProgress => WholeNumber(value) is { } n && n is >= int.MinValue and <= int.MaxValue,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A whole number, whether the value was parsed from text or added by the server itself: a value built
    /// from an int answers only to int, so a read as double alone would miss every item the server added.
    /// </summary>
    public static long? WholeNumber(JsonNode? node)
    {
        if (node is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.Number)
        {
            return null;
        }
        if (v.TryGetValue<int>(out var i))
        {
            return i;
        }
        if (v.TryGetValue<long>(out var l))
        {
            return Math.Abs(l) < 1e15 ? l : null;
        }
        if (!v.TryGetValue<double>(out var d)
            && !double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d))
        {
            return null;
        }
        return double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 ? (long)d : null;
    }
}
