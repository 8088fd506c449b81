using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>The account record as the sign-in calls answer it.</summary>
public static class AccountRecordJson
{
    // Korean nicknames and texts stay readable; made read-only at once, so it is never changed after start.
    private static readonly JsonSerializerOptions Output = ReadOnly(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        options.TypeInfoResolver = JsonSerializerOptions.Default.TypeInfoResolver;
        options.MakeReadOnly();
        return options;
    }

    public static JsonObject NoClan() => new()
    {
        ["clan_id"] = "none",
        ["clan_name"] = "none",
        ["clan_color"] = "#fff000",
        ["clan_icon"] = 0,
    };

    public static string Write(AccountRecord a, DateTimeOffset serverNow, bool isToday) => new JsonObject
    {
        ["id"] = a.Uid,
        ["nick"] = a.Nick,
        ["nick_color"] = a.NickColor,
        ["ip"] = a.Ip,
        ["clan_id"] = a.ClanId,
        ["msg"] = a.Msg,
        ["today"] = serverNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        ["skin"] = Parse(a.Skin, "{}"),
        ["clan"] = Parse(a.Clan, "{}"),
        ["stats"] = Parse(a.Stats, "{}"),
        ["quest"] = Parse(a.Quest, "{}"),
        ["shop"] = Parse(a.Shop, "{}"),
        ["item"] = Parse(a.Item, "[]"),
        ["myGood"] = Parse(a.MyGood, "[]"),
        ["pin"] = a.Pin,
        ["gender"] = a.Gender,
        ["glove"] = a.Glove,
        ["flag"] = a.Flag,
        ["exp"] = a.Exp,
        ["level"] = a.Level,
        ["gpoint"] = a.Gpoint,
        ["spoint"] = a.Spoint,
        ["tier"] = a.Tier,
        ["gold"] = a.Gold,
        ["gem"] = a.Gem,
        ["energy"] = a.Energy,
        ["gold_key"] = a.GoldKey,
        ["speaker"] = a.Speaker,
        ["ads"] = a.Ads,
        ["per"] = a.Per,
        ["speed"] = a.Speed,
        ["win"] = a.Win,
        ["combo"] = a.Combo,
        ["rank"] = a.Rank,
        ["rank_per"] = a.RankPer,
        ["total_play"] = a.TotalPlay,
        ["good"] = a.Good,
        ["day"] = a.Day,
        ["requestOn"] = a.RequestOn,
        ["pushOn"] = a.PushOn,
        ["admin"] = a.Admin,
        ["isToday"] = isToday,
    }.ToJsonString(Output);

    private static JsonNode? Parse(string text, string fallback) => JsonNode.Parse(string.IsNullOrEmpty(text) ? fallback : text);
}
