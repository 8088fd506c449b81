/*
 * Keeps account records in the accounts table through a connection opened for each call, except
 * push tokens, which go through the shared write queue. The Map table drives the SQL: it yields
 * both the select list and the insert statement, so the two agree on columns. Reading does not use
 * names, however: Read takes values by position and must follow Map's order exactly. Uniqueness is
 * left to the database, and CreateAsync turns a constraint violation into a result.
 */
using System.Data.Common;
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Backend.Accounts;

public sealed class SqlAccountRepository : IAccountRepository
{
    // column name, property name
    private static readonly (string Column, string Property)[] Map =
    {
        ("uid", "Uid"), ("nick", "Nick"), ("nick_key", "NickKey"), ("nick_color", "NickColor"), ("ip", "Ip"),
        ("clan_id", "ClanId"), ("msg", "Msg"), ("skin", "Skin"), ("clan", "Clan"), ("stats", "Stats"), ("quest", "Quest"),
        ("shop", "Shop"), ("item", "Item"), ("my_good", "MyGood"), ("pin", "Pin"), ("gender", "Gender"), ("glove", "Glove"),
        ("flag", "Flag"), ("exp", "Exp"), ("level", "Level"), ("gpoint", "Gpoint"), ("spoint", "Spoint"), ("tier", "Tier"),
        ("gold", "Gold"), ("gem", "Gem"), ("energy", "Energy"), ("gold_key", "GoldKey"), ("speaker", "Speaker"), ("ads", "Ads"),
        ("per", "Per"), ("speed", "Speed"), ("win", "Win"), ("combo", "Combo"), ("rank", "Rank"), ("rank_per", "RankPer"),
        ("total_play", "TotalPlay"), ("good", "Good"), ("day", "Day"), ("request_on", "RequestOn"), ("push_on", "PushOn"),
        ("admin", "Admin"), ("is_anonymous", "IsAnonymous"), ("push_token", "PushToken"), ("created_at", "CreatedAt"),
        ("last_login_date", "LastLoginDate"),
    };

    /// <summary>
    /// Column order here is the order Read relies on: Map's entries first, then Owes. Owes is
    /// computed rather than stored, which is why it is outside Map and never inserted. It is a yes
    /// or no, not an amount: owed_gem 5 with the others at 0 gives 1.
    /// </summary>
    private static readonly string SelectColumns = string.Join(", ", Map.Select(m => $"{m.Column} AS {m.Property}"))
        + ", CAST(CASE WHEN owed_gold > 0 OR owed_gem > 0 OR owed_energy > 0 OR owed_gold_key > 0 THEN 1 ELSE 0 END AS BIGINT) AS Owes";
    // The flags are stored as 0/1; a bool parameter is an integer to SQLite but a boolean to PostgreSQL.
    private static readonly HashSet<string> FlagProperties = [nameof(AccountRecord.Admin), nameof(AccountRecord.IsAnonymous)];

    private static readonly string InsertSql =
        $"INSERT INTO accounts ({string.Join(", ", Map.Select(m => m.Column))}) VALUES ({string.Join(", ", Map.Select(m =>
            FlagProperties.Contains(m.Property) ? $"CASE WHEN @{m.Property} THEN 1 ELSE 0 END" : "@" + m.Property))})";

    private readonly IDbConnectionFactory connections;
    private readonly IDbWriteQueue writes;

    public SqlAccountRepository(IDbConnectionFactory connections, IDbWriteQueue writes)
    {
        this.connections = connections;
        this.writes = writes;
    }

    /// <summary>
    /// Must stay below SelectColumns: placed above it, the field would still be null and the select
    /// list would come out empty.
    /// </summary>
    private static readonly string FindSql = $"SELECT {SelectColumns} FROM accounts WHERE uid = @uid";

    // Read by position with typed getters: mapping the record's 46 columns by name boxed every value on every sign-in.
    // A NULL keeps the record's default, as the mapping by name did.
    public async Task<AccountRecord?> FindAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await using var command = c.CreateCommand();
        command.CommandText = FindSql;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "uid";
        parameter.Value = uid;
        command.Parameters.Add(parameter);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Read(reader) : null;
    }

    /// <summary>
    /// Each line takes the next column, so the lines must match Map one for one. A new column needs
    /// its entry in Map and its line here at the same place. A swap of two columns of the same type
    /// would raise no error and just mix up their values.
    /// </summary>
    private static AccountRecord Read(DbDataReader r)
    {
        var a = new AccountRecord();
        // Each call gets the current index before it advances: Uid reads column 0, Nick column 1,
        // and Owes, the last, column 45.
        var i = 0;
        a.Uid = Text(r, i++, a.Uid);
        a.Nick = Text(r, i++, a.Nick);
        a.NickKey = Text(r, i++, a.NickKey);
        a.NickColor = Text(r, i++, a.NickColor);
        a.Ip = Text(r, i++, a.Ip);
        a.ClanId = Text(r, i++, a.ClanId);
        a.Msg = Text(r, i++, a.Msg);
        a.Skin = Text(r, i++, a.Skin);
        a.Clan = Text(r, i++, a.Clan);
        a.Stats = Text(r, i++, a.Stats);
        a.Quest = Text(r, i++, a.Quest);
        a.Shop = Text(r, i++, a.Shop);
        a.Item = Text(r, i++, a.Item);
        a.MyGood = Text(r, i++, a.MyGood);
        a.Pin = Number(r, i++, a.Pin);
        a.Gender = Number(r, i++, a.Gender);
        a.Glove = Number(r, i++, a.Glove);
        a.Flag = Number(r, i++, a.Flag);
        a.Exp = Number(r, i++, a.Exp);
        a.Level = Number(r, i++, a.Level);
        a.Gpoint = Number(r, i++, a.Gpoint);
        a.Spoint = Number(r, i++, a.Spoint);
        a.Tier = Number(r, i++, a.Tier);
        a.Gold = Number(r, i++, a.Gold);
        a.Gem = Number(r, i++, a.Gem);
        a.Energy = Number(r, i++, a.Energy);
        a.GoldKey = Number(r, i++, a.GoldKey);
        a.Speaker = Number(r, i++, a.Speaker);
        a.Ads = Number(r, i++, a.Ads);
        a.Per = Number(r, i++, a.Per);
        a.Speed = Real(r, i++, a.Speed);
        a.Win = Number(r, i++, a.Win);
        a.Combo = Number(r, i++, a.Combo);
        a.Rank = Number(r, i++, a.Rank);
        a.RankPer = Real(r, i++, a.RankPer);
        a.TotalPlay = Number(r, i++, a.TotalPlay);
        a.Good = Number(r, i++, a.Good);
        a.Day = Number(r, i++, a.Day);
        a.RequestOn = Number(r, i++, a.RequestOn);
        a.PushOn = Number(r, i++, a.PushOn);
        // The stored 0/1 becomes a bool; the default is turned into a number first so that a NULL
        // column still keeps it.
        a.Admin = Number(r, i++, a.Admin ? 1 : 0) != 0;
        a.IsAnonymous = Number(r, i++, a.IsAnonymous ? 1 : 0) != 0;
        a.PushToken = Text(r, i++, a.PushToken);
        a.CreatedAt = Text(r, i++, a.CreatedAt);
        a.LastLoginDate = Text(r, i++, a.LastLoginDate);
        a.Owes = Number(r, i++, a.Owes);
        return a;
    }

    /// <summary>
    /// The NULL check comes first because the typed getters throw on NULL.
    /// </summary>
    private static string Text(DbDataReader r, int i, string fallback) => r.IsDBNull(i) ? fallback : r.GetString(i);

    private static long Number(DbDataReader r, int i, long fallback) => r.IsDBNull(i) ? fallback : r.GetInt64(i);

    private static double Real(DbDataReader r, int i, double fallback) => r.IsDBNull(i) ? fallback : r.GetDouble(i);

    /// <summary>
    /// Compares the key, not the nickname as shown, so callers pass the result of Nickname.Key.
    /// </summary>
    public async Task<bool> NickKeyExistsAsync(string nickKey, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE nick_key = @nickKey", new { nickKey }) > 0;
    }

    public async Task<CreateAccountResult> CreateAsync(AccountRecord account, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        try
        {
            // A single insert carries both the uid and the nickname key, so a refused one leaves
            // no half-made account and no claimed name behind.
            await c.ExecuteAsync(InsertSql, account);
            return CreateAccountResult.Created;
        }
        catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            // The violation doesn't say which value clashed, so the uid is looked up. If it has a
            // row, the answer is AlreadyExists, even when the nickname is taken too; if not, the
            // clash is put down to the nickname.
            var exists = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE uid = @Uid", new { account.Uid }) > 0;
            return exists ? CreateAccountResult.AlreadyExists : CreateAccountResult.NickTaken;
        }
    }

    public async Task SaveSignInAsync(AccountRecord account, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        // Only the daily columns are named, so a balance changed by another request since the
        // record was read is not overwritten with the older value. The resets share the statement,
        // so the new date is never stored without them.
        await c.ExecuteAsync(
            // A new day: a video paid for yesterday's gift doubles nothing today.
            "UPDATE accounts SET day = @Day, quest = @Quest, last_login_date = @LastLoginDate, double_daily = 0, daily_single = 0 WHERE uid = @Uid", account);
    }

    // Sent at every start of every client: through the write queue many share one disk flush, and none waits
    // for the write lock behind the queue's transaction.
    public Task<bool> UpdatePushTokenAsync(string uid, string token, CancellationToken ct = default) =>
        writes.WriteAsync((c, t) => c.Execute("UPDATE accounts SET push_token = @token WHERE uid = @uid", new { uid, token }, t) > 0);

    /// <summary>
    /// False means that no row had this uid, which lets a repeated deletion pass quietly.
    /// </summary>
    public async Task<bool> DeleteAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM accounts WHERE uid = @uid", new { uid }) > 0;
    }
}
