using System.Text.Json.Nodes;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Clan;

/// <summary>The small rules the clan screens share: the no-clan mark, roles, line breaks and number texts.</summary>
public static class ClanText
{
    public const int Capacity = 10;
    public const string Master = "master";
    public const string SubMaster = "sub_master";
    public const string None = "none";

    /// <summary>The mark a player without a clan carries.</summary>
    public static JsonObject NoClanMark() => new()
    {
        ["clan_id"] = "none",
        ["clan_name"] = "none",
        ["clan_color"] = "#fff000",
        ["clan_icon"] = 0,
    };

    /// <summary>A clan id that names a clan: not blank (accounts from before clans may carry "none").</summary>
    public static bool HasClan(string? clanId) => !string.IsNullOrWhiteSpace(clanId) && clanId != "none";

    /// <summary>"master", "sub_master" or "none" for a player in a clan record.</summary>
    public static string RoleOf(JsonObject? record, string? id)
    {
        if (record is null || string.IsNullOrEmpty(id)) return None;
        if (id == record.ReadString("clan_master_id")) return Master;
        if (id == record.ReadString("clan_sub_master_id")) return SubMaster;
        return None;
    }

    /// <summary>Stored texts write a line break as the two characters backslash and n.</summary>
    public static string Lines(string? stored) => (stored ?? "").Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>The stored form of a typed text.</summary>
    public static string Stored(string? typed) =>
        (typed ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>The number shortening of the shared helpers, for counts that are never negative.</summary>
    public static string Short(long value) => UIManager.ChangeNumber(Math.Max(0, value).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static JsonArray ArrayOf(JsonObject? record, string key) => record?[key] as JsonArray ?? new JsonArray();
}
