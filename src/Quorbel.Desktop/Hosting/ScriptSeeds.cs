using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// What a script may place on the built-in server so a walk reaches screens a fresh player cannot:
/// progress values of the signed-in account (the clan screens need level 10; points above the
/// stored tier bring a tier change with the next result) and a mail from another player (its
/// reply opens the mail writer). Only the columns listed here can be set.
/// </summary>
public sealed class ScriptSeeds(IServiceProvider services)
{
    public static readonly IReadOnlyList<string> AccountColumns = ["level", "exp", "gpoint"];

    /// <summary>The id the seeded mail comes from: no account has it, so nothing else reads it.</summary>
    public const string MailSenderId = "script-sender";

    public async Task AccountAsync(string uid, IReadOnlyDictionary<string, long> values)
    {
        foreach (var column in values.Keys)
            if (!AccountColumns.Contains(column)) throw new ArgumentException($"an account seed sets only {string.Join(", ", AccountColumns)}, not '{column}'");
        if (values.Count == 0) return;
        await using var connection = await services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET " + string.Join(", ", values.Keys.Select(c => $"{c} = @{c}")) + " WHERE uid = @uid";
        foreach (var (column, value) in values) Add(command, column, value);
        Add(command, "uid", uid);
        if (await command.ExecuteNonQueryAsync() != 1) throw new InvalidOperationException($"no account '{uid}' on the built-in server");
    }

    /// <summary>Puts a message mail into the player's mailbox as another player's client writes one.</summary>
    public void Mail(string uid, string senderNick, string title, string body, long timeStamp)
    {
        var mail = MailRecord.CreateMessage(uid, MailSenderId, senderNick, title, body, timeStamp);
        services.GetRequiredService<RealtimeDatabase>().Tree.Push(RtdbPath.Parse("MailList/" + uid), mail);
    }

    private static void Add(System.Data.Common.DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        command.Parameters.Add(p);
    }
}
