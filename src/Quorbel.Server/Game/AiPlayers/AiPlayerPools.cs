/*
 * Loads the content that computer players are drawn from and checks it as a whole, so that the
 * factory can index and look up without checks of its own. Load reads the tier profiles first,
 * testing each one's position and gloves against the catalogue, then the names, colours and flag
 * count. Content that breaks a rule raises InvalidDataException, and no pools are returned.
 */
using System.Text.Json.Nodes;
using Quorbel.Server.Game.Content;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Game.AiPlayers;

/// <summary>The content computer players are made from: names, colours, flags and one profile per tier.</summary>
public sealed record AiPlayerPools(
    IReadOnlyList<string> Nicknames,
    IReadOnlyList<string> NickColors,
    int FlagCount,
    IReadOnlyList<string> HairColors,
    IReadOnlyList<string> BodyColors,
    IReadOnlyList<AiTierProfile> Tiers)
{
    public const string FileName = "ai_players.json";

    public static AiPlayerPools Load(GameContentFolder content, CatalogueContent catalogue)
    {
        var json = content.ReadObject(FileName);
        var tiers = new List<AiTierProfile>();
        var array = ContentJson.Array(json, "tiers", FileName);
        for (var i = 0; i < array.Count; i++)
        {
            var where = $"{FileName} tiers[{i}]";
            var t = array[i] as JsonObject ?? throw new InvalidDataException($"{where} is not an object.");
            // The factory finds a profile by using the tier as the list index, so position and
            // tier must agree: an entry at index 3 that says tier 4 is refused.
            if (ContentJson.Int(t, "tier", where) != i)
            {
                throw new InvalidDataException($"{where}: tiers must be listed 0 to 10 in order.");
            }
            var gloves = ContentJson.List<int>(t, "gloves", where);
            // The factory picks one of these at random and reads its catalogue stats without a
            // null check, so an empty list or an unknown glove has to stop here.
            if (gloves.Count == 0 || gloves.Any(g => catalogue.Find("glove", g) is null))
            {
                throw new InvalidDataException($"{where}: gloves must name existing catalogue gloves.");
            }
            tiers.Add(new AiTierProfile(i,
                ContentJson.Range<int>(t, "level", where), ContentJson.Range<int>(t, "attack", where),
                ContentJson.Range<int>(t, "hp", where), ContentJson.Range<int>(t, "def", where),
                ContentJson.Range<double>(t, "critical", where), ContentJson.Range<double>(t, "speed", where), gloves));
        }
        // The order check above passes a list that ends early; the factory clamps its tier to
        // TierCount - 1, so that index must exist.
        if (tiers.Count != TierLadder.TierCount)
        {
            throw new InvalidDataException($"{FileName}: needs one profile per tier ({TierLadder.TierCount}).");
        }
        var nicknames = ContentJson.List<string>(json, "nicknames", FileName);
        // A full table takes three, and none may carry the asking player's own name.
        if (nicknames.Distinct().Count() < 4)
        {
            throw new InvalidDataException($"{FileName}: at least four different nicknames are needed for a full table.");
        }
        var pools = new AiPlayerPools(nicknames, ContentJson.List<string>(json, "nickColors", FileName),
            ContentJson.Int(json, "flagCount", FileName), ContentJson.List<string>(json, "hairColors", FileName),
            ContentJson.List<string>(json, "bodyColors", FileName), tiers);
        // The factory draws an index from 0 to Count - 1 for each colour, which needs at least one
        // entry. Flags are drawn from 0 to FlagCount - 1, so a count of 1 gives only flag 0.
        if (pools.NickColors.Count == 0 || pools.HairColors.Count == 0 || pools.BodyColors.Count == 0 || pools.FlagCount < 1)
        {
            throw new InvalidDataException($"{FileName}: colour lists and flagCount must not be empty.");
        }
        return pools;
    }
}
