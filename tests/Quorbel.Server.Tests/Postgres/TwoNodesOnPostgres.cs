/*
 * Runs two nodes in one process and checks that what one writes, the other soon reads. The
 * realtime-tree tests write through the RealtimeTree of each node and compare what listeners heard
 * and what both trees hold. The other tests look at state shared in other ways: failed sign-ins,
 * the ranking and clan membership. News between nodes arrives later than the write, so the
 * listener tests and the cut-session test wait with UntilAsync, while the rest expect the other
 * node's next answer to be current.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Game;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

/// <summary>Two server nodes on one PostgreSQL database, announcing their realtime-tree commits through Redis.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoNodesOnPostgres(TestPostgres postgres, TestRedis redis) : IOnPostgres, IOnRedis
{
    [StoreFact]
    public async Task Chat_lines_written_on_node_a_are_heard_by_a_listener_on_node_b_in_order()
    {
        await using var a = await ServerFixture.StartAsync(o => o.Redis = redis.Address, storage: TestStorage.On(postgres));
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        var treeA = a.Services.GetRequiredService<RealtimeTree>();
        var treeB = b.Services.GetRequiredService<RealtimeTree>();
        var heard = new List<RtdbEvent>();
        // The limit of 50 is above the 20 lines written, so none falls out of the window. The
        // callback may run on another thread than the test, hence the lock around the list.
        using var listener = treeB.Listen(RtdbPath.Parse("FreeBoard"), new RtdbQuery(LimitToLast: 50), RtdbListenKinds.ChildAdded, "chat",
            e => { lock (heard) heard.Add(e); });

        for (var n = 0; n < 20; n++)
            treeA.Push(RtdbPath.Parse("FreeBoard"), new JsonObject { ["n"] = n, ["msg"] = $"안녕 {n}" });

        await UntilAsync(() => { lock (heard) return heard.Count >= 20; });
        lock (heard)
        {
            // Equal sequences mean that no line was lost, doubled or moved.
            Assert.Equal(Enumerable.Range(0, 20), heard.Select(e => JsonNode.Parse(e.Json!)!["n"]!.GetValue<int>()));
            // Keys made by Push sort by ordinal in the order they were pushed, so the order heard
            // must also be key order.
            Assert.Equal(heard.Select(e => e.Key).Order(StringComparer.Ordinal), heard.Select(e => e.Key));
        }
        Assert.Equal(treeA.GetJson(RtdbPath.Parse("FreeBoard")), treeB.GetJson(RtdbPath.Parse("FreeBoard")));
    }

    [StoreFact]
    public async Task Nodes_writing_one_row_at_once_lose_no_write_and_agree_with_the_stored_rows()
    {
        await using var a = await ServerFixture.StartAsync(o => o.Redis = redis.Address, storage: TestStorage.On(postgres));
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        var trees = new[] { a.Services.GetRequiredService<RealtimeTree>(), b.Services.GetRequiredService<RealtimeTree>() };
        // One row ("Users/u"), its children written by both nodes at once: each computes the row from what it holds.
        await Task.WhenAll(trees.Select((tree, node) => Task.Run(() =>
        {
            // Names carry the node, n0_00 to n0_39 and n1_00 to n1_39, so no write replaces
            // another. A missing child can only mean that a node stored the row without the
            // other's change.
            for (var n = 0; n < 40; n++)
                tree.Update(RtdbPath.Parse("Users/u"), new Dictionary<string, JsonNode?> { [$"n{node}_{n:D2}"] = n });
        })));

        // Both trees take in the other's last commits before they are compared, so no waiting is
        // needed.
        trees[0].CatchUp();
        trees[1].CatchUp();
        var stored = trees[0].GetJson(RtdbPath.Parse("Users/u"));
        // Two nodes with 40 children each make 80.
        Assert.Equal(80, JsonNode.Parse(stored!)!.AsObject().Count);
        Assert.Equal(stored, trees[1].GetJson(RtdbPath.Parse("Users/u")));
        // What a node starting now loads from the database is the same.
        await using var c = await a.StartBesideAsync(o => o.Redis = redis.Address);
        Assert.Equal(stored, c.Services.GetRequiredService<RealtimeTree>().GetJson(RtdbPath.Parse("Users/u")));
    }

    [StoreFact]
    public async Task Writers_on_both_nodes_at_once_are_heard_by_every_node_in_one_commit_order()
    {
        await using var a = await ServerFixture.StartAsync(o => o.Redis = redis.Address, storage: TestStorage.On(postgres));
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        var trees = new[] { a.Services.GetRequiredService<RealtimeTree>(), b.Services.GetRequiredService<RealtimeTree>() };
        var heard = new[] { new List<string>(), new List<string>() };
        // Each node's listener fills the list at its own index, under that list's lock.
        var listeners = trees.Select((tree, node) => tree.Listen(RtdbPath.Parse("FreeBoard"), null, RtdbListenKinds.ChildAdded, "chat",
            e => { lock (heard[node]) heard[node].Add(e.Key!); })).ToList();

        // Several writers per node, so each node commits its writes in groups while the other writes too.
        const int writers = 4, lines = 15, total = 2 * writers * lines;
        // Two nodes with 4 writers of 15 lines each give a total of 120. Which writer goes first
        // is left to chance.
        await Task.WhenAll(trees.SelectMany((tree, node) => Enumerable.Range(0, writers).Select(w => Task.Run(() =>
        {
            for (var n = 0; n < lines; n++)
                tree.Push(RtdbPath.Parse("FreeBoard"), new JsonObject { ["from"] = $"{node}-{w}", ["n"] = n });
        }))));

        await UntilAsync(() => heard.All(h => { lock (h) return h.Count >= total; }));
        // The listeners go first, because the lists are read below without their locks.
        listeners.ForEach(l => l.Dispose());
        // 120 different keys rule out a line that was heard twice in place of one that was lost.
        Assert.Equal(total, heard[0].Distinct().Count());
        // Compares the order of arrival, not just the content: both nodes must have heard the
        // commits in one and the same order.
        Assert.Equal(heard[0], heard[1]);
        Assert.Equal(trees[0].GetJson(RtdbPath.Parse("FreeBoard")), trees[1].GetJson(RtdbPath.Parse("FreeBoard")));
    }

    [StoreFact]
    public async Task Wrong_passwords_counted_on_one_node_block_the_email_on_the_other()
    {
        // Every attempt is compared with this exact text: the guesses must fail with some other
        // error, the last sign-in with this one.
        const string blocked = "We have blocked all requests from this device due to unusual activity. Try again later.";
        void Limits(Quorbel.Server.Hosting.ServerOptions o)
        {
            o.Redis = redis.Address;
            o.Auth.FailedSignInsPerEmail = 3;
            // Long enough that the block outlasts the test on a busy machine.
            o.Auth.FirstFailureDelay = TimeSpan.FromMinutes(10);
        }
        await using var a = await ServerFixture.StartAsync(Limits, storage: TestStorage.On(postgres));
        await using var b = await a.StartBesideAsync(Limits);
        await a.SessionAsync("signUp", new { email = "target@example.com", password = "secret1" });

        // The guesses alternate between the nodes, so each sees only two of the four. Counting
        // alone, neither would get past the three free failures.
        Assert.NotEqual(blocked, await a.AuthErrorAsync("signIn", new { email = "target@example.com", password = "guess0" }));
        Assert.NotEqual(blocked, await b.AuthErrorAsync("signIn", new { email = "target@example.com", password = "guess1" }));
        Assert.NotEqual(blocked, await a.AuthErrorAsync("signIn", new { email = "target@example.com", password = "guess2" }));
        // The fourth failure is the first past the free ones: it starts the wait.
        Assert.NotEqual(blocked, await b.AuthErrorAsync("signIn", new { email = "target@example.com", password = "guess3" }));

        // The password is right this time, so the refusal comes from the block on the email and
        // not from the credentials.
        var (status, body) = await b.AuthAsync("signIn", new { email = "target@example.com", password = "secret1" });
        Assert.Equal((System.Net.HttpStatusCode.TooManyRequests, blocked), (status, body["error"]?.GetValue<string>()));
    }

    [StoreFact]
    public async Task A_ranking_written_on_one_node_is_read_on_the_other()
    {
        const string loadRank = "Quorbel_24/Rank/LoadRank_v2.php";
        await using var server = await GameServer.StartAsync(TestStorage.On(postgres));
        await using var b = await server.StartNodeAsync();
        var x = await server.NewPlayerAsync();
        var y = await server.NewPlayerAsync();
        // Seeds five accounts with 100 to 500 points, all well below the scores reported later.
        await server.SeedAsync(5, i => (100 * (i + 1), 0, 0, 0));
        // The same player as y, with its requests sent to node b.
        var yOnB = y.On(b);
        // Node b has its ranking order loaded before the reports it must then take in.
        await yOnB.JsonAsync(loadRank, ("id", y.Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));

        await x.ReportMatchAsync(6500);
        // The same request as before, now expected to show a report that the first node took in
        // after b had loaded its order.
        var page = await yOnB.JsonAsync(loadRank, ("id", y.Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));
        var first = page["player_db"]!.AsArray()[0]!;
        Assert.Equal((x.Id, 1L), (first["id"]!.GetValue<string>(), first["rank"]!.GetValue<long>()));

        // A report answered by node b ranks on node a.
        var report = await yOnB.ReportMatchAsync(7000);
        Assert.Equal(1, report["rank"]!.GetValue<int>());
        var mine = await x.JsonAsync("Quorbel_24/Rank/GetMyRank.php", ("id", x.Id));
        // Asked on the first node, which must place y above its own player x although it did not
        // answer y's report.
        Assert.Equal([y.Id, x.Id], mine["player_db"]!.AsArray().Take(2).Select(r => r!["id"]!.GetValue<string>()));
    }

    [StoreFact]
    public async Task A_clan_change_answered_by_one_node_lets_its_notice_through_the_rules_of_the_other()
    {
        await using var server = await GameServer.StartAsync(TestStorage.On(postgres));
        await using var b = await server.StartNodeAsync();
        var onB = b.Services.GetRequiredService<IClanMembership>();
        var master = await server.NewPlayerAsync();
        var member = await server.NewPlayerAsync();
        var asker = await server.NewPlayerAsync();
        await server.SqlAsync("UPDATE accounts SET level = 10", new { });
        var clan = Clans.ClanWorld.IdOf(master);
        Assert.Equal("success", await Clans.ClanWorld.CreateAsync(master, "Both"));
        await Clans.ClanWorld.RequestAsync(member, clan);
        await Clans.ClanWorld.AllowAsync(master, clan, member);
        await Clans.ClanWorld.RequestAsync(asker, clan);
        // The request was made on the first node; b must already know of it before the changes
        // below.
        Assert.True(onB.HasRequestTo(asker.Id, master.Id));

        await Clans.ClanWorld.RemoveAsync(master, clan, member);
        // The posted list is empty, and the check below expects the asker's open request to end up
        // rejected.
        await master.PostAsync("Quorbel_24/CLAN/RejectClan.php", ("clan_id", clan), ("clan_request_list", "[]"));
        // Both lookups give the clan that was left or that refused, so b knows the event and also
        // which clan it concerns.
        Assert.Equal((clan, clan), (onB.RecentlyLeft(member.Id), onB.RecentlyRejected(asker.Id)));
        Assert.Equal(ClanRole.Master, onB.GetRole(clan, master.Id));
    }

    [StoreFact]
    public async Task Nodes_whose_database_sessions_were_cut_write_on_new_ones_and_hear_each_other()
    {
        await using var a = await ServerFixture.StartAsync(o => o.Redis = redis.Address, storage: TestStorage.On(postgres));
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        var treeA = a.Services.GetRequiredService<RealtimeTree>();
        var treeB = b.Services.GetRequiredService<RealtimeTree>();
        // Written before the cut, so that node a has already used its database session.
        treeA.Set(RtdbPath.Parse("Users/u/n"), 1);

        await using (var connection = await a.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync())
        {
            // Picks the sessions by the tree store's application name, which takes in those of
            // both nodes. The database condition keeps the cut away from tests on other databases.
            await connection.ExecuteAsync(
                "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @name AND datname = current_database()",
                new { name = PostgresTreeStore.ApplicationName });
        }
        // The first write after the cut on each node finds its old session gone and must still
        // succeed without an error reaching the caller.
        treeA.Set(RtdbPath.Parse("Users/u/n"), 2);
        treeB.Set(RtdbPath.Parse("Users/v/n"), 3);

        // Each node is asked for the value the other wrote, so both directions of delivery have to
        // recover.
        await UntilAsync(() => treeB.GetJson(RtdbPath.Parse("Users/u/n")) == "2" && treeA.GetJson(RtdbPath.Parse("Users/v/n")) == "3");
    }

    /// <summary>Delivery between nodes crosses processes; the wait ends on the condition, bounded.</summary>
    private static async Task UntilAsync(Func<bool> condition)
    {
        // 400 rounds of 25 ms make the 10 s named in the message; the loop ends early once the
        // condition holds.
        for (var i = 0; i < 400 && !condition(); i++)
            await Task.Delay(25);
        // Asks once more, so that a delivery during the last delay still counts.
        Assert.True(condition(), "not delivered within 10 s");
    }
}
