/*
 * Runs a real test server and follows stored pushes from sending to removal. Two pushes go out
 * over HTTP while the recipient has no connection; a SignalR client then registers, receives both
 * and acknowledges them by id, after which the table must be empty. A second phase sends more
 * pushes than one recipient may keep and checks which titles are left. The server shares a
 * hand-stepped clock with the test, so the sender's rate refills without real waiting.
 */
using Dapper;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Push;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.RealtimeDb;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Push;

/// <summary>Stored pushes do not pile up: a delivered one is removed, and an absent recipient keeps only the newest.</summary>
public class PushPurgeTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    [StoreFact]
    public async Task A_delivered_push_is_removed_and_an_absent_recipient_keeps_only_the_newest()
    {
        // The server resolves this same instance as its TimeProvider, so moving Now here moves the
        // server's time too.
        var clock = new SteppingTimeProvider { Now = DateTimeOffset.UtcNow };
        await using var server = await ServerFixture.StartAsync(o => o.ConfigureServices = s => s.AddSingleton<TimeProvider>(clock), storage: Storage);
        var sender = await server.AnonymousAsync();
        await server.CreateAccountAsync(sender, "보내는이");
        var recipient = await server.AnonymousAsync();
        await server.CreateAccountAsync(recipient, "받는이");
        Task<string> Push(string title) => server.PostOkAsync(Paths.Fcm, sender.IdToken, ("id", recipient.Uid), ("title", title), ("body", "b"));
        async Task<List<string>> StoredAsync()
        {
            // Reads the table itself instead of asking the push service, ordered by id so that the
            // first title is the oldest one kept.
            await using var connection = await server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
            return (await connection.QueryAsync<string>("SELECT title FROM push_messages WHERE recipient_id = @uid ORDER BY id", new { uid = recipient.Uid })).ToList();
        }

        Assert.Equal("success", await Push("one"));
        Assert.Equal("success", await Push("two"));
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Http.BaseAddress!, RtdbHubMethods.Route.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult<string?>(recipient.IdToken))
            .Build();
        await using (hub)
        {
            var received = new List<RtdbPushMessage>();
            // Without asynchronous continuations the rest of the test could run inside the message
            // handler, while it still holds the lock.
            var both = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            hub.On<RtdbPushMessage>(RtdbHubMethods.OnPushMessage, m =>
            {
                lock (received)
                {
                    received.Add(m);
                    if (received.Count == 2)
                        both.TrySetResult();
                }
            });
            // The handler is attached before the connection starts, so a push sent right after
            // registration cannot arrive unheard.
            await hub.StartAsync();
            Assert.True((await hub.InvokeAsync<RtdbResult>(RtdbHubMethods.RegisterPush, new RtdbPushRegistration("install-1"))).Ok);
            await both.Task.WaitAsync(TimeSpan.FromSeconds(30));
            // Receiving alone is not what the test relies on: the ids go back in an
            // acknowledgement before the table is expected to be empty.
            Assert.True((await hub.InvokeAsync<RtdbResult>(RtdbHubMethods.AckPush, received.Select(m => m.Id).ToArray())).Ok);
        }
        Assert.Empty(await StoredAsync());

        // Nobody takes them: past the rate's burst the sender waits out its refill between pushes.
        var count = SqlPushRepository.KeptPerRecipient + 5;
        for (var i = 0; i < count; i++)
        {
            // One refill before each push keeps the loop from running into the rate limit, however
            // large count is.
            clock.Now += PushService.Refill;
            Assert.Equal("success", await Push("m" + i));
        }
        var stored = await StoredAsync();
        Assert.Equal(SqlPushRepository.KeptPerRecipient, stored.Count);
        // With K kept and K + 5 sent, m0 to m4 are dropped, which leaves m5 to m(K + 4).
        Assert.Equal(("m5", "m" + (count - 1)), (stored[0], stored[^1]));
    }
}
