using System.Text.Json.Nodes;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Game.AiPlayers;

/// <summary>
/// Builds computer players' player records near a match class: the tier is one of the class's
/// tiers or a neighbour, and level, stats, speed and glove follow that tier's profile.
/// </summary>
public sealed class AiPlayerFactory(AiPlayerPools pools, TierLadder ladder, CatalogueContent catalogue, IGameRandom random)
{
    private static readonly string[] SkinParts = ["wing", "body", "top", "pants", "shoes", "pet", "hair", "face", "acc"];
    private static readonly string[] SubAccessories = ["acc_01", "acc_02", "acc_03", "acc_04"];

    /// <summary>
    /// The records, or null when the class letter names no tier. No computer player is named like
    /// <paramref name="requesterNick"/> (letter case aside), so a player never meets their own name at the table.
    /// </summary>
    public JsonArray? Create(int count, string classLetter, string? requesterNick = null)
    {
        var classTiers = ladder.TiersOfClass(classLetter);
        if (classTiers.Count == 0)
        {
            return null;
        }
        var names = pools.Nicknames.Distinct()
            .Where(n => requesterNick is null || !string.Equals(n, requesterNick, StringComparison.OrdinalIgnoreCase))
            .OrderBy(_ => random.NextDouble()).Take(count).ToList();
        var players = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var tier = Math.Clamp(classTiers[random.Next(0, classTiers.Count)] + random.Next(-1, 2), 0, TierLadder.TierCount - 1);
            players.Add(Player(names[i], pools.Tiers[tier]));
        }
        return players;
    }

    private JsonObject Player(string name, AiTierProfile profile)
    {
        var glove = profile.Gloves[random.Next(0, profile.Gloves.Count)];
        var bonus = catalogue.Find("glove", glove)!.Stats;
        var color = pools.NickColors[random.Next(0, pools.NickColors.Count)];
        return new JsonObject
        {
            // A distinct id per computer player: seats are told apart by id.
            ["id"] = "ai_" + Guid.NewGuid().ToString("N")[..12],
            ["nick"] = $"<color={color}>{name}</color>",
            ["flag"] = random.Next(0, pools.FlagCount),
            ["glove"] = glove,
            ["level"] = Between(profile.Level),
            ["tier"] = profile.Tier,
            ["speed"] = Math.Round(Between(profile.Speed), 2),
            ["team"] = "none",
            ["skin"] = Skin(),
            ["clan"] = new JsonObject { ["clan_id"] = "none", ["clan_name"] = "none", ["clan_color"] = "#fff000", ["clan_icon"] = 0 },
            ["attack"] = GloveStats.Number(Between(profile.Attack) + bonus.Att),
            ["def"] = GloveStats.Number(Between(profile.Def) + bonus.Def),
            ["hp"] = GloveStats.Number(Between(profile.Hp) + bonus.Hp),
            ["critical"] = Math.Round(Between(profile.Critical) + bonus.Critical, 2),
            ["ai"] = true,
        };
    }

    private JsonObject Skin()
    {
        var skin = new JsonObject();
        foreach (var part in SkinParts)
        {
            skin[part] = random.Next(0, catalogue.CountOf(part));
        }
        foreach (var sub in SubAccessories)
        {
            // Most computer players wear one accessory; extra ones stay empty (item 0).
            skin[sub] = random.Next(0, 4) == 0 ? random.Next(0, catalogue.CountOf("acc")) : 0;
        }
        skin["hair_color"] = pools.HairColors[random.Next(0, pools.HairColors.Count)];
        skin["body_color"] = pools.BodyColors[random.Next(0, pools.BodyColors.Count)];
        return skin;
    }

    private int Between((int Min, int Max) range) => random.Next(range.Min, range.Max + 1);

    private double Between((double Min, double Max) range) => range.Min + random.NextDouble() * (range.Max - range.Min);
}
