using System.Text.Json;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Game.AiPlayers;

/// <summary>
/// Whether a computer player's record is one <see cref="AiPlayerFactory"/> could have made: a name from the pool,
/// a tier, and level, glove and stats inside that tier's profile (the glove's bonus added). Nothing else is
/// remembered of the players handed out, so this holds on every node alike.
/// </summary>
public sealed class AiRecordBounds(AiPlayerPools pools, CatalogueContent catalogue)
{
    // The factory rounds the critical chance and speed to two places.
    private const double Rounding = 0.005 + 1e-9;

    public bool Fits(JsonElement record)
    {
        if (record.ValueKind != JsonValueKind.Object) return false;
        if (!Whole(record, "tier", out var tier) || tier < 0 || tier >= pools.Tiers.Count) return false;
        var profile = pools.Tiers[tier];
        if (!Whole(record, "glove", out var glove) || !profile.Gloves.Contains(glove)) return false;
        var bonus = catalogue.Find("glove", glove)?.Stats ?? GloveStats.None;
        return Whole(record, "level", out var level) && level >= profile.Level.Min && level <= profile.Level.Max
            && Within(record, "attack", profile.Attack.Min + bonus.Att, profile.Attack.Max + bonus.Att, 1e-9)
            && Within(record, "def", profile.Def.Min + bonus.Def, profile.Def.Max + bonus.Def, 1e-9)
            && Within(record, "hp", profile.Hp.Min + bonus.Hp, profile.Hp.Max + bonus.Hp, 1e-9)
            && Within(record, "critical", profile.Critical.Min + bonus.Critical, profile.Critical.Max + bonus.Critical, Rounding)
            && HasPoolName(record);
    }

    /// <summary>"&lt;color=…&gt;name&lt;/color&gt;" with a name of the pool.</summary>
    private bool HasPoolName(JsonElement record)
    {
        if (!record.TryGetProperty("nick", out var nick) || nick.ValueKind != JsonValueKind.String) return false;
        var text = nick.GetString()!;
        const string close = "</color>";
        var open = text.IndexOf('>');
        if (!text.StartsWith("<color=", StringComparison.Ordinal) || open < 0 || !text.EndsWith(close, StringComparison.Ordinal)
            || open + 1 > text.Length - close.Length)
            return false;
        var name = text[(open + 1)..^close.Length];
        return pools.Nicknames.Contains(name);
    }

    private static bool Whole(JsonElement record, string key, out int value)
    {
        value = 0;
        return record.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static bool Within(JsonElement record, string key, double min, double max, double slack) =>
        record.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)
        && d >= min - slack && d <= max + slack;
}
