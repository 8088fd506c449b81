using System.Globalization;
using Dapper;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Mail;

/// <summary>
/// Reward mails are written by the server only: the reward is recorded here, and the mail in the
/// recipient's mailbox shows it. When the mailbox says a reward mail was claimed, the reward recorded
/// here is granted, once; what the mail itself says the reward is counts for nothing.
/// </summary>
public sealed class MailGrants(RealtimeDatabase database, IDbWriteQueue writes, IDbConnectionFactory connections, TimeProvider time)
{
    public const string MailList = "MailList";
    public const string RewardType = "reward";

    /// <summary>Writes a reward mail into <paramref name="recipientUid"/>'s mailbox and records its reward; returns the mail's key.</summary>
    public async Task<string> SendAsync(string recipientUid, string senderUid, string senderNick, string title, string body,
        string kind, int value, string rewardTitle)
    {
        var now = time.GetUtcNow();
        var mail = MailRecord.Create(recipientUid, senderUid, senderNick, RewardType, title, body, kind, value, rewardTitle, now.ToUnixTimeSeconds());
        // A claim made before the grant row exists is still paid: settling starts from the rows, not the mails.
        var key = database.Tree.Push(RtdbPath.Parse(MailList).Child(recipientUid), mail);
        await writes.WriteAsync((c, t) => c.Execute(
            "INSERT INTO mail_grants (mail_key, uid, kind, value, title, created_at) VALUES (@key, @recipientUid, @kind, @value, @rewardTitle, @at)",
            new { key, recipientUid, kind, value, rewardTitle, at = now.ToString("O", CultureInfo.InvariantCulture) }, t));
        return key;
    }

    /// <summary>Grants the rewards of the player's server mails that the mailbox marks claimed and that were not paid yet.</summary>
    public async Task SettleClaimedAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var open = (await connection.QueryAsync<string>("SELECT mail_key FROM mail_grants WHERE uid = @uid AND claimed = 0", new { uid })).ToList();
        var claimed = open.Where(key => database.Tree.GetJson(MailPath(uid, key).Child("reward_done")) == "true").ToList();
        if (claimed.Count == 0)
        {
            return;
        }
        await writes.WriteAsync((c, t) =>
        {
            foreach (var key in claimed)
            {
                var grant = c.QuerySingleOrDefault<(string Kind, long Value)?>(
                    "SELECT kind AS Kind, value AS Value FROM mail_grants WHERE mail_key = @key AND claimed = 0", new { key }, t);
                if (grant is not { } g)
                {
                    continue;
                }
                // Only the job that marks it claimed pays it: another node may be settling the same mail.
                if (c.Execute("UPDATE mail_grants SET claimed = 1 WHERE mail_key = @key AND claimed = 0", new { key }, t) == 1)
                {
                    EconomyStore.Grant(c, t, uid, g.Kind, g.Value);
                }
            }
            return 0;
        });
    }

    private static RtdbPath MailPath(string uid, string key) => RtdbPath.Parse(MailList).Child(uid).Child(key);
}
