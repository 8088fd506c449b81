/*
 * Forces the race in which two accounts take one nick, by holding the first change in an open
 * transaction while the store attempts the second.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Game;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class NickRaceOnPostgres(TestPostgres postgres) : IOnPostgres
{
    [StoreFact]
    public async Task A_name_taken_between_the_check_and_the_change_answers_taken()
    {
        await using var server = await GameServer.StartAsync(TestStorage.On(postgres));
        await server.SeedAsync(2, _ => (0, 0, 0, 0));
        var connections = server.Services.GetRequiredService<IDbConnectionFactory>();
        var store = server.Services.GetRequiredService<IGameAccountStore>();

        await using var other = await connections.OpenAsync();
        await using var taking = await other.BeginTransactionAsync();
        // Until the commit, other connections do not see this name, so the store's own check still
        // finds it free.
        await other.ExecuteAsync("UPDATE accounts SET nick = 'Kim', nick_key = 'kim' WHERE uid = 'seed000000'", transaction: taking);
        var change = store.ChangeNickAsync("seed000001", "Kim", "kim", 3, 0);
        // The change has passed its check and waits on the uncommitted name.
        await using (var watch = await connections.OpenAsync())
        {
            // Polls up to 200 times, 50 ms apart, so for about 10 s, until a session in this
            // database waits on a lock.
            for (var i = 0; i < 200 && await watch.ExecuteScalarAsync<long>(
                     "SELECT COUNT(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND datname = current_database()") == 0; i++)
            {
                await Task.Delay(50);
            }
        }
        // Committing before the change waits would let its check see the name, and the race would
        // not be tested.
        await taking.CommitAsync();

        Assert.Equal(NickChange.Taken, await change);
    }
}
