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

    public async Task<AccountRecord?> FindAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AccountRecord>($"SELECT {SelectColumns} FROM accounts WHERE uid = @uid", new { uid });
    }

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
            await c.ExecuteAsync(InsertSql, account);
            return CreateAccountResult.Created;
        }
        catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            var exists = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE uid = @Uid", new { account.Uid }) > 0;
            return exists ? CreateAccountResult.AlreadyExists : CreateAccountResult.NickTaken;
        }
    }

    public async Task SaveSignInAsync(AccountRecord account, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await c.ExecuteAsync(
            // A new day: a video paid for yesterday's gift doubles nothing today.
            "UPDATE accounts SET day = @Day, quest = @Quest, last_login_date = @LastLoginDate, double_daily = 0, daily_single = 0 WHERE uid = @Uid", account);
    }

    // Sent at every start of every client: through the write queue many share one disk flush, and none waits
    // for the write lock behind the queue's transaction.
    public Task<bool> UpdatePushTokenAsync(string uid, string token, CancellationToken ct = default) =>
        writes.WriteAsync((c, t) => c.Execute("UPDATE accounts SET push_token = @token WHERE uid = @uid", new { uid, token }, t) > 0);

    public async Task<bool> DeleteAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM accounts WHERE uid = @uid", new { uid }) > 0;
    }
}
