using Dapper;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>The realtime database's view of players' nicknames, read from the accounts table.</summary>
public sealed class SqlPlayerNames(IDbConnectionFactory connections) : IPlayerNames
{
    public string? ShownNick(string userId)
    {
        // Called under the realtime database's lock: one indexed read on a pooled connection.
        using var c = connections.OpenAsync().GetAwaiter().GetResult();
        var row = c.QuerySingleOrDefault<(string Nick, string NickColor)?>(
            "SELECT nick, nick_color FROM accounts WHERE uid = @userId", new { userId });
        return row is { } r ? Nickname.Shown(r.Nick, r.NickColor) : null;
    }
}
