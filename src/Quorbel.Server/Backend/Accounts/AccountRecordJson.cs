/*
 * Writes an account record as the flat JSON object that answers a sign-in or an account creation.
 * AccountService calls Write last, once the daily cycle has run or the new row is in, so the
 * answer shows the stored state. Scalar members are written directly, while the members held as
 * JSON text pass through Copy, which supplies an empty object or array when the text is blank.
 * NoClan builds the clan member given to a new account, which comes back through Write as stored
 * text.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>The account record as the sign-in calls answer it.</summary>
public static class AccountRecordJson
{
    // Korean nicknames and texts stay readable; made read-only at once, so it is never changed after start.
    private static readonly JsonSerializerOptions Output = ReadOnly(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        // The resolver has to be set first: MakeReadOnly throws when the options have none, and
        // once read-only they refuse any further change.
        options.TypeInfoResolver = JsonSerializerOptions.Default.TypeInfoResolver;
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// Builds a new object per call, because a JsonNode is mutable and can have only one parent.
    /// </summary>
    public static JsonObject NoClan() => new()
    {
        ["clan_id"] = "none",
        ["clan_name"] = "none",
        ["clan_color"] = "#fff000",
        ["clan_icon"] = 0,
    };

    /// <summary>
    /// The answer's UTF-8 bytes, written straight: the record members kept as JSON text are copied token by token
    /// (their strings re-escaped as above), with no document or tree of nodes built.
    /// </summary>
    public static byte[] Write(AccountRecord a, DateTimeOffset serverNow, bool isToday)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read: disposal flushes its pending
        // bytes, and without that the answer would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Output.Encoder }))
        {
            // Names are spelled out here, so renaming a record property leaves the answer
            // unchanged, and a new property stays out until it gets a line. NickKey, PushToken,
            // IsAnonymous, CreatedAt, LastLoginDate and Owes are not sent.
            w.WriteStartObject();
            w.WriteString("id", a.Uid);
            w.WriteString("nick", a.Nick);
            w.WriteString("nick_color", a.NickColor);
            w.WriteString("ip", a.Ip);
            w.WriteString("clan_id", a.ClanId);
            w.WriteString("msg", a.Msg);
            w.WriteString("today", serverNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            Copy(w, "skin", a.Skin, "{}");
            Copy(w, "clan", a.Clan, "{}");
            Copy(w, "stats", a.Stats, "{}");
            Copy(w, "quest", a.Quest, "{}");
            Copy(w, "shop", a.Shop, "{}");
            Copy(w, "item", a.Item, "[]");
            Copy(w, "myGood", a.MyGood, "[]");
            w.WriteNumber("pin", a.Pin);
            w.WriteNumber("gender", a.Gender);
            w.WriteNumber("glove", a.Glove);
            w.WriteNumber("flag", a.Flag);
            w.WriteNumber("exp", a.Exp);
            w.WriteNumber("level", a.Level);
            w.WriteNumber("gpoint", a.Gpoint);
            w.WriteNumber("spoint", a.Spoint);
            w.WriteNumber("tier", a.Tier);
            w.WriteNumber("gold", a.Gold);
            w.WriteNumber("gem", a.Gem);
            w.WriteNumber("energy", a.Energy);
            w.WriteNumber("gold_key", a.GoldKey);
            w.WriteNumber("speaker", a.Speaker);
            w.WriteNumber("ads", a.Ads);
            w.WriteNumber("per", a.Per);
            w.WriteNumber("speed", a.Speed);
            w.WriteNumber("win", a.Win);
            w.WriteNumber("combo", a.Combo);
            w.WriteNumber("rank", a.Rank);
            w.WriteNumber("rank_per", a.RankPer);
            w.WriteNumber("total_play", a.TotalPlay);
            w.WriteNumber("good", a.Good);
            w.WriteNumber("day", a.Day);
            w.WriteNumber("requestOn", a.RequestOn);
            w.WriteNumber("pushOn", a.PushOn);
            w.WriteBoolean("admin", a.Admin);
            w.WriteBoolean("isToday", isToday);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Only null or empty text gets the fallback; other text is passed on as stored, so the
    /// fallback must match the member's shape, "[]" for lists and "{}" for objects.
    /// </summary>
    private static void Copy(Utf8JsonWriter w, string name, string text, string fallback)
    {
        w.WritePropertyName(name);
        JsonTextCopy.Copy(w, string.IsNullOrEmpty(text) ? fallback : text);
    }
}
