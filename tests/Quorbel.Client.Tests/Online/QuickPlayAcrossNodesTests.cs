/*
 * Starts two server nodes over one shared database and Redis, points each player's relay at a
 * different node, and follows one match from the search to its end. OnlineTable steps both clients
 * in the same frames, and the records they gather are compared once the match is over everywhere.
 */
using Quorbel.Client.Match;
using Quorbel.Server.Hosting;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// Two server nodes on one PostgreSQL database and one Redis: a person whose relay is on node a and one whose relay
/// is on node b meet through their screens' quick play and play a whole match, as if on one server.
/// </summary>
public sealed class QuickPlayAcrossNodesTests(TestPostgres postgres, TestRedis redis) : IClassFixture<TestPostgres>, IClassFixture<TestRedis>
{
    [Fact]
    public async Task People_on_two_nodes_who_search_in_the_same_frame_meet_in_one_room_and_play_the_same_match_to_the_end()
    {
        Assert.True(TestPostgres.BinaryFolder() is not null, TestPostgres.MissingMessage);
        Assert.True(TestRedis.ServerPath() is not null, TestRedis.MissingMessage);
        var database = await postgres.CreateDatabaseAsync();
        // Both nodes get the same settings from this function; with separate stores they could not
        // see each other's searches.
        void Shared(ServerOptions o)
        {
            o.DatabaseProvider = "postgres";
            o.ConnectionString = database;
            o.Redis = redis.Address;
        }
        await using var table = await OnlineTable.StartAsync(network: true, Shared);
        await using var nodeB = await table.Server.StartBesideAsync(Shared);
        var a = await table.AddAsync("동쪽");
        var b = await table.AddAsync("서쪽", relayServer: nodeB.BaseAddress);
        // Both players are brought to the options first, so the two search clicks below fall
        // between the same two frames. QuickPlay.Search would by default wait for the first
        // player's room before the second could click.
        foreach (var p in new[] { a, b })
        {
            table.RunUntil(() => p.TryClick("btn_quick_play"), "the quick-play button", 10);
            table.RunUntil(() => p.Ui.IsShown("p_quick_option") && !p.Ui.IsShown("p_load"), "the quick-play options", 10);
        }
        a.Ui.Click("btn_search_player");
        b.Ui.Click("btn_search_player");
        table.RunUntil(() => a.Relay.InRoom && b.Relay.InRoom, "both in a room", 10);

        Assert.Equal(a.Relay.CurrentRoom!.Name, b.Relay.CurrentRoom!.Name);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 15);
        Assert.All(a.Gm.brix_players, p => Assert.False(p.isAi));
        Assert.Equal(2, a.Gm.brix_players.Count);

        table.PlayToTheEnd(900, a, b);
        table.Run(3);
        // Two nearly empty records would also be equal, so the match must have produced more than
        // four cards before the comparisons mean anything.
        Assert.True(a.Record.Cards > 4, $"only {a.Record.Cards} cards");
        Assert.Equal(a.Record.Applied, b.Record.Applied);
        Assert.Equal(a.Record.Deaths, b.Record.Deaths);
        Assert.NotNull(a.Record.Outcome);
        Assert.Equal(a.Record.Outcome, b.Record.Outcome);
        Assert.Equal(a.Record.Seats, b.Record.Seats);
    }
}
