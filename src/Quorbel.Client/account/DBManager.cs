using System.Text.Json.Nodes;
using Quorbel.Engine.Json;
using Quorbel.Engine.Logging;

namespace Quorbel.Client.Account;

/// <summary>
/// The signed-in player's profile store: the account record as the game backend returned it, the
/// start-up tables, the social lists and the player record that describes this player to a match.
/// One per client (it hangs off the client, never static); filled at sign-in, changed in place by the
/// features, never stored on the device.
/// </summary>
public sealed class DBManager
{
    /// <summary>Match-making class letter per tier (tiers 4 and 5 share "E").</summary>
    public static readonly IReadOnlyList<string> className = ["A", "B", "C", "D", "E", "E", "F", "G", "H", "I", "J"];

    private readonly GameLog? log;

    public DBManager(ImageDB imageDb, GameLog? log = null)
    {
        ImageDb = imageDb ?? throw new ArgumentNullException(nameof(imageDb));
        this.log = log;
    }

    public ImageDB ImageDb { get; }

    // ---- account record ----
    public string? id;
    public string? nick;
    public string? nick_color;
    public string? ip;
    public string? clan_id;
    public string? my_message;
    public string? today;
    public JsonObject skin = new();
    public JsonObject clan = new();
    public JsonObject stats = new();
    public JsonObject quest = new();
    public JsonObject shop = new();
    public JsonArray item = new();
    public JsonArray myGood = new();
    public int pin;
    public int gender;
    public int glove;
    public int flag;
    public int exp;
    public int level;
    public long gpoint;
    public long spoint;
    public int tier;
    public long gold;
    public long gem;
    public long energy;
    public long gold_key;
    public int speaker;
    public int ads;
    public int perfect;
    public float speed;
    public int win;
    public int combo;
    public int rank;
    public float rank_per;
    public int total_play;
    public int good;
    public int day;
    public bool requestOn;
    public bool pushOn;
    public bool admin;
    public bool isToday;

    // ---- filled elsewhere ----
    public string? res_nick;
    public string? my_class;
    public JsonObject playerData = new();
    public JsonObject data = new();
    public JsonArray gold_data = new();
    public JsonArray gem_data = new();
    public JsonArray ai_skill = new();
    public JsonObject questList = new();
    public JsonArray shop_price = new();
    public JsonArray shop_glove = new();
    public JsonArray room_chat = new();
    public JsonArray friendList = new();
    public JsonArray requestList = new();
    public JsonArray banList = new();
    public JsonArray chatList = new();
    public JsonArray mailList = new();
    public bool isAnonymous;
    public string? providerId;
    public string? email;
    public string token = PlaceholderToken;
    public bool isOnline;
    public bool isAiModeOn = true;
    public int score;

    /// <summary>The push token text used until the messaging service hands out a real one.</summary>
    public const string PlaceholderToken = "no-push-token";

    /// <summary>
    /// Fills the account fields from an account record (JSON text of a sign-in answer), then clamps the
    /// tier to the tier badges and sets the class. Text that is not a JSON object fails (false, logged)
    /// and changes nothing.
    /// </summary>
    public bool InitDBSetup(string? accountRecord)
    {
        var node = JsonRead.Parse(accountRecord, out var error);
        if (node is not JsonObject r)
        {
            log?.LogError("InitDBSetup: the account record is not a JSON object: " + (error ?? node?.GetValueKind().ToString()));
            return false;
        }

        id = Str(r, "id");
        nick = Str(r, "nick");
        nick_color = Str(r, "nick_color");
        ip = Str(r, "ip");
        clan_id = Str(r, "clan_id");
        my_message = Str(r, "msg");
        today = Str(r, "today");
        skin = Obj(r, "skin");
        clan = Obj(r, "clan");
        stats = Obj(r, "stats");
        quest = Obj(r, "quest");
        shop = Obj(r, "shop");
        item = Arr(r, "item");
        myGood = Arr(r, "myGood");
        pin = r.ReadInt("pin");
        gender = r.ReadInt("gender");
        glove = r.ReadInt("glove");
        flag = r.ReadInt("flag");
        exp = r.ReadInt("exp");
        level = r.ReadInt("level");
        gpoint = r.ReadLong("gpoint");
        spoint = r.ReadLong("spoint");
        tier = r.ReadInt("tier");
        // Balances travel as numbers read as 32-bit, then widened.
        gold = r.ReadInt("gold");
        gem = r.ReadInt("gem");
        energy = r.ReadInt("energy");
        gold_key = r.ReadInt("gold_key");
        speaker = r.ReadInt("speaker");
        ads = r.ReadInt("ads");
        perfect = r.ReadInt("per");
        speed = r.ReadFloat("speed");
        win = r.ReadInt("win");
        combo = r.ReadInt("combo");
        rank = r.ReadInt("rank");
        rank_per = r.ReadFloat("rank_per");
        total_play = r.ReadInt("total_play");
        good = r.ReadInt("good");
        day = r.ReadInt("day");
        requestOn = r.ReadInt("requestOn") == 1;
        pushOn = r.ReadInt("pushOn") == 1;
        admin = r.ReadBool("admin");
        isToday = r.ReadBool("isToday");

        ClampTier();
        return true;
    }

    /// <summary>Lowers a tier past the last badge to the last badge and sets the class letter.</summary>
    public void ClampTier()
    {
        var last = ImageDb.tier.Count - 1;
        if (last >= 0 && tier > last) tier = last;
        if (tier < 0) tier = 0;
        my_class = className[Math.Min(tier, className.Count - 1)];
    }

    /// <summary>Rebuilds the coloured nickname and writes every key of the player record, in order.</summary>
    public void InitPlayerData()
    {
        res_nick = "<color=" + nick_color + ">" + nick + "</color>";
        var p = playerData;
        p["id"] = id;
        p["nick"] = res_nick;
        p["flag"] = flag;
        p["glove"] = glove;
        p["level"] = level;
        p["tier"] = tier;
        p["speed"] = speed;
        p["team"] = "none";
        p["skin"] = skin.DeepClone();
        p["clan"] = clan.DeepClone();
        var gloveEntry = shop_glove.OfType<JsonObject>().FirstOrDefault(e => JsonRead.AsInt(e["idx"], int.MinValue) == glove);
        if (gloveEntry is not null)
        {
            var g = gloveEntry["stats"];
            p["attack"] = stats.ReadInt("attack") + g.ReadInt("att");
            p["def"] = stats.ReadInt("def") + g.ReadInt("def");
            p["hp"] = stats.ReadInt("hp") + g.ReadInt("hp");
            p["critical"] = stats.ReadDouble("critical") + g.ReadDouble("critical");
        }
        p["ai"] = false;
    }

    /// <summary>Experience needed to leave level <paramref name="lv"/>: 25 × lv × (lv + 3) − 50.</summary>
    public static int Cal_NeedExp(int lv) => unchecked(25 * lv * (lv + 3) - 50);

    /// <summary>
    /// Adds experience: when it reaches the need of the current level the level rises by one and the
    /// experience starts again at 0 (what lies above the need is not carried). True when the level rose.
    /// </summary>
    public bool AddExp(int amount)
    {
        exp += amount;
        if (exp < Cal_NeedExp(level)) return false;
        level += 1;
        exp = 0;
        return true;
    }

    private static string? Str(JsonObject r, string key) =>
        r.TryGetPropertyValue(key, out var v) && v is not null ? JsonRead.AsString(v) : null;

    private static JsonObject Obj(JsonObject r, string key) =>
        r.TryGetPropertyValue(key, out var v) && v is JsonObject o ? (JsonObject)o.DeepClone() : new JsonObject();

    private static JsonArray Arr(JsonObject r, string key) =>
        r.TryGetPropertyValue(key, out var v) && v is JsonArray a ? (JsonArray)a.DeepClone() : new JsonArray();
}
