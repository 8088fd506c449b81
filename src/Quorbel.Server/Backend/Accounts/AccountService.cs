/*
 * Runs the life of an account between the repository, the operator's content files and the economy
 * store. A sign-in reads the record, settles owed rewards and reads it again, advances the daily
 * cycle if the stored date differs from today, saves, and only then writes the answer. Creation
 * builds a whole record from the template and lets the insert decide the outcome; if the user
 * already has an account, it falls through to the sign-in path. No account state is kept here
 * between calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Game.Economy;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>Account records: sign-in (with the daily cycle), creation from the operator's template, deletion.</summary>
public sealed class AccountService
{
    private readonly IAccountRepository accounts;
    private readonly ContentStore content;
    private readonly TimeProvider time;
    private readonly ILogger<AccountService> logger;
    private readonly EconomyStore economy;

    public AccountService(IAccountRepository accounts, ContentStore content, TimeProvider time, ILogger<AccountService> logger, EconomyStore economy)
    {
        this.economy = economy;
        this.accounts = accounts;
        this.content = content;
        this.time = time;
        this.logger = logger;
    }

    /// <summary>The record JSON (UTF-8) of the user's account, or null when there is none yet.</summary>
    public async Task<byte[]?> SignInAsync(string uid, CancellationToken ct)
    {
        var account = await accounts.FindAsync(uid, ct);
        if (account is null)
        {
            return null;
        }
        // Rewards granted but never counted into a balance save (a panel left unconfirmed, a lost save) are paid now.
        // Most sign-ins owe nothing, and the record read already says so.
        if (account.Owes != 0)
        {
            // Settling works on the stored row, not on the object in hand, so the account is read
            // again; otherwise the answer would show the balances from before the payment.
            await economy.SettleOwedAsync(uid);
            account = await accounts.FindAsync(uid, ct);
            // The account may have been deleted between the two reads.
            if (account is null)
            {
                return null;
            }
        }
        // One clock reading serves both the date check and the answer's time, so they can't fall
        // on different sides of midnight. The day turns over in the time provider's local zone.
        var now = time.GetLocalNow();
        var today = Date(now);
        var isToday = false;
        if (account.LastLoginDate != today)
        {
            // First sign-in of a new day: the calendar moves one day on, daily quests start over,
            // and the news counts as unread.
            var questList = content.ReadJson(ContentStore.QuestList);
            // The cycle length is the number of DailyReward entries. A missing or empty list gives
            // 1, which keeps the modulo below from dividing by zero.
            var cycle = Math.Max(1, (questList[QuestRecord.DailyReward] as JsonArray)?.Count ?? 1);
            // With 7 rewards, day 5 becomes 6 and day 6 becomes 0, which starts a new cycle. Days
            // without a sign-in are not counted: after a week away the calendar still moves by
            // one.
            account.Day = (account.Day + 1) % cycle;
            // Valid JSON that is not an object is replaced by an empty record, which StartDay then
            // pads to the quest list.
            var record = JsonNode.Parse(account.Quest) as JsonObject ?? new JsonObject();
            QuestRecord.StartDay(record, questList, newCycle: account.Day == 0);
            account.Quest = record.ToJsonString();
            account.LastLoginDate = today;
            await accounts.SaveSignInAsync(account, ct);
            isToday = true;
        }
        return AccountRecordJson.Write(account, now, isToday);
    }

    /// <summary>
    /// Expects a nickname already cleaned. A false answer reserves nothing: another player can take
    /// the name before CreateAsync, whose insert has the final say.
    /// </summary>
    public Task<bool> IsNickTakenAsync(string cleanNick, CancellationToken ct) =>
        accounts.NickKeyExistsAsync(Nickname.Key(cleanNick), ct);

    /// <summary>Creates the account; an account that already exists for the user is answered as it is.</summary>
    public async Task<(CreateAccountResult Result, byte[]? Record)> CreateAsync(
        string uid, string cleanNick, string pushToken, int flag, bool isAnonymous, CancellationToken ct)
    {
        var template = content.ReadJson(ContentStore.NewAccount);
        var questList = content.ReadJson(ContentStore.QuestList);
        var now = time.GetLocalNow();
        var account = new AccountRecord
        {
            Uid = uid,
            Nick = cleanNick,
            NickKey = Nickname.Key(cleanNick),
            NickColor = template["nick_color"]?.GetValue<string>() ?? "#FFFFFF",
            // Blank is "no clan" to the client.
            ClanId = "",
            Skin = (template["skin"] ?? new JsonObject()).ToJsonString(),
            Clan = AccountRecordJson.NoClan().ToJsonString(),
            Stats = (template["stats"] ?? new JsonObject()).ToJsonString(),
            Quest = QuestRecord.Fresh(questList).ToJsonString(),
            Shop = (template["shop"] ?? new JsonObject()).ToJsonString(),
            Item = "[]",
            MyGood = "[]",
            Glove = Number(template, "glove", 0),
            Flag = flag,
            Exp = 0,
            Level = Number(template, "level", 1),
            Tier = Number(template, "tier", 10),
            Gpoint = Number(template, "gpoint", 0),
            Spoint = Number(template, "spoint", 0),
            Gold = Number(template, "gold", 0),
            Gem = Number(template, "gem", 0),
            Energy = Number(template, "energy", 0),
            GoldKey = Number(template, "gold_key", 0),
            Day = 0,
            RequestOn = 1,
            PushOn = 1,
            IsAnonymous = isAnonymous,
            PushToken = pushToken,
            CreatedAt = time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
            LastLoginDate = Date(now),
        };
        var result = await accounts.CreateAsync(account, ct);
        switch (result)
        {
            case CreateAccountResult.Created:
                logger.LogInformation("Account {Uid} created", uid);
                return (result, AccountRecordJson.Write(account, now, isToday: true));
            case CreateAccountResult.AlreadyExists:
                // The record built above is dropped and the stored account goes through a normal
                // sign-in, including owed rewards and the daily cycle.
                return (result, await SignInAsync(uid, ct));
            default:
                return (result, null);
        }
    }

    public Task<bool> UpdatePushTokenAsync(string uid, string token, CancellationToken ct) =>
        accounts.UpdatePushTokenAsync(uid, token, ct);

    public async Task DeleteAsync(string uid, CancellationToken ct)
    {
        if (await accounts.DeleteAsync(uid, ct))
        {
            logger.LogInformation("Account {Uid} deleted", uid);
        }
    }

    /// <summary>
    /// LastLoginDate is compared with this text for equality, so a changed format would make every
    /// stored date look like another day.
    /// </summary>
    private static string Date(DateTimeOffset now) => now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes only JSON numbers that fit a long: 5 is used, while "5", 2.5, null or a missing key
    /// give the fallback.
    /// </summary>
    private static long Number(JsonNode template, string key, long fallback) =>
        template[key] is JsonValue v && v.TryGetValue<long>(out var n) ? n : fallback;
}
