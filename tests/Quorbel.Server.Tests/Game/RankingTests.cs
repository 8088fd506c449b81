using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Tests.Support;
using System.Text.Json.Nodes;

namespace Quorbel.Server.Tests.Game;

public class RankingTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private const string GameOver = "Quorbel_24/Game/GameOver_v3.php";
    private const string LoadRank = "Quorbel_24/Rank/LoadRank_v2.php";

    [StoreFact]
    public async Task Match_reports_set_tier_rank_and_percentage_and_the_penalty_charges_a_defeat_in_advance()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        await server.SeedAsync(8, i => (100 * (i + 1), 0, 0, 0)); // 100 … 800 points

        var first = await a.ReportMatchAsync(250);
        Assert.Equal(8, first["tier"]!.GetValue<int>());          // 250 reaches tier 8
        Assert.Equal(7, first["rank"]!.GetValue<int>());          // 300 … 800 are ahead
        Assert.Equal(70.0, first["rank_per"]!.GetValue<double>()); // 7 of 10 players

        var second = await a.ReportMatchAsync(6500);
        Assert.Equal(0, second["tier"]!.GetValue<int>());
        Assert.Equal(1, second["rank"]!.GetValue<int>());
        Assert.Equal(10.0, second["rank_per"]!.GetValue<double>());

        var tie = await b.ReportMatchAsync(6500);
        Assert.Equal(1, tie["rank"]!.GetValue<int>()); // equal points share the place

        var record = await a.RecordAsync();
        Assert.Equal(6500, record["gpoint"]!.GetValue<long>());
        Assert.Equal(0, record["tier"]!.GetValue<int>());
        Assert.Equal(1, record["rank"]!.GetValue<int>());
        Assert.Equal(2, record["total_play"]!.GetValue<int>());
        Assert.Equal(2, record["level"]!.GetValue<int>());

        // At tier 0 a defeat costs 50; a match left without a report keeps that charge.
        Assert.Equal("success", await a.OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", a.Id)));
        Assert.Equal(6450, (await a.RecordAsync())["gpoint"]!.GetValue<long>());

        var around = await a.JsonAsync("Quorbel_24/Rank/GetMyRank.php", ("id", a.Id));
        Assert.Equal(10, around["total_players"]!.GetValue<int>());
        var rows = around["player_db"]!.AsArray();
        // Two rows on each side where there are any: b and a lead, so three follow.
        Assert.Equal([b.Id, a.Id, "seed000007", "seed000006", "seed000005"], rows.Select(r => r!["id"]!.GetValue<string>()));
        Assert.Equal([1, 2, 3, 4, 5], rows.Select(r => r!["rank"]!.GetValue<int>()));
    }

    [StoreFact]
    public async Task Pages_of_ten_follow_each_measure_and_the_own_page_holds_the_player()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // 24 seeded players: points 10 … 240, speed 0 (none) for every fifth, likes fall, gold rises.
        await server.SeedAsync(24, i => (10 * (i + 1), i % 5 == 0 ? 0 : 0.5 + i / 10.0, 100 - i, 1000 * i));
        await me.ReportMatchAsync(125, speed: 0.3);

        var page = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));
        Assert.Equal(3, page["total_page"]!.GetValue<int>()); // 25 players
        Assert.Equal(0, page["page"]!.GetValue<int>());
        var points = page["player_db"]!.AsArray().Select(r => r!["gpoint"]!.GetValue<long>()).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 240L - 10 * i), points);
        var entry = page["player_db"]![0]!.AsObject();
        Assert.Equal(["id", "nick", "nick_color", "rank", "level", "tier", "glove", "gpoint", "spoint", "good", "gold", "speed", "skin"],
            entry.Select(p => p.Key));

        var last = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "20"), ("rank_type", "0"), ("isMyRank", "0"));
        Assert.Equal(5, last["player_db"]!.AsArray().Count);
        Assert.Equal(21, last["player_db"]![0]!["rank"]!.GetValue<int>());

        // 125 points: 12 players ahead, so the player is 13th, on the page at offset 10.
        var mine = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "1"));
        Assert.Equal(10, mine["page"]!.GetValue<int>());
        var row = mine["player_db"]!.AsArray().Single(r => r!["id"]!.GetValue<string>() == me.Id)!;
        Assert.Equal(13, row["rank"]!.GetValue<int>());

        // Speed: lower is better, players without a recorded speed come last.
        var speed = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "0"), ("rank_type", "3"), ("isMyRank", "0"));
        Assert.Equal(me.Id, speed["player_db"]![0]!["id"]!.GetValue<string>());
        var speeds = speed["player_db"]!.AsArray().Select(r => r!["speed"]!.GetValue<double>()).ToList();
        Assert.Equal(speeds.OrderBy(s => s), speeds);
        var slowest = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "20"), ("rank_type", "3"), ("isMyRank", "0"));
        Assert.All(slowest["player_db"]!.AsArray(), r => Assert.Equal(0, r!["speed"]!.GetValue<double>()));

        foreach (var (type, key) in new[] { (1, "spoint"), (2, "good"), (4, "gold") })
        {
            var list = await me.JsonAsync(LoadRank, ("id", me.Id), ("page", "0"), ("rank_type", type.ToString()), ("isMyRank", "0"));
            var values = list["player_db"]!.AsArray().Select(r => r![key]!.GetValue<long>()).ToList();
            Assert.Equal(values.OrderByDescending(v => v), values);
        }
    }

    /// <summary>
    /// A ranking page byte for byte as the client reads it: members in order, the stored skin minified with its
    /// escapes written out, a stored null skin as an empty one, Korean as it is, the speed as the shortest round trip.
    /// </summary>
    [StoreFact]
    public async Task A_ranking_page_is_written_as_the_client_reads_it()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync("김철수");
        await server.SeedAsync(2, i => (1000 - i, 0.1 + 0.2, 7, 9));
        await server.SqlAsync("UPDATE accounts SET skin = @skin WHERE uid = @uid",
            new { skin = "{ \"hair\" : 3, \"c\":\"\\u003C#FF\\\"\" }", uid = "seed000000" });
        await server.SqlAsync("UPDATE accounts SET skin = 'null' WHERE uid = @uid", new { uid = "seed000001" });

        var (status, body) = await me.PostAsync(LoadRank, ("id", me.Id), ("page", "0"), ("rank_type", "0"), ("isMyRank", "0"));

        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.StartsWith(
            """{"total_page":1,"page":0,"player_db":[{"id":"seed000000","nick":"seed0","nick_color":"#FFFFFF","rank":1,"level":1,"tier":10,"glove":0,"gpoint":1000,"spoint":0,"good":7,"gold":9,"speed":0.30000000000000004,"skin":{"hair":3,"c":"<#FF\""}},"""
            + """{"id":"seed000001","nick":"seed1","nick_color":"#FFFFFF","rank":2,"level":1,"tier":10,"glove":0,"gpoint":999,"spoint":0,"good":7,"gold":9,"speed":0.30000000000000004,"skin":{}},"""
            + $$"""{"id":"{{me.Id}}","nick":"김철수",""",
            body);
        Assert.EndsWith("}]}", body);
    }

    /// <summary>
    /// A report's standing is taken while the order still holds the player's points from before the match: those
    /// must not count against the player, whether they were better or worse than the new ones.
    /// </summary>
    [StoreFact]
    public async Task The_standing_with_new_points_leaves_out_the_players_old_points()
    {
        await using var server = await GameServer.StartAsync(Storage);
        await server.SeedAsync(4, i => (100 * (i + 1), 0, 0, 0)); // seed000000 … seed000003: 100 … 400 points
        var board = server.Services.GetRequiredService<Quorbel.Server.Game.Ranking.RankBoard>();
        await board.CatchUpAsync();
        var points = Quorbel.Server.Game.Ranking.RankMeasure.Points;
        Quorbel.Server.Game.Ranking.RankKey Key(long p) => Quorbel.Server.Game.Ranking.RankKey.Of(points, new(p, 0, 0, 0, 0));

        // 400 falls to 250: 300 is ahead, the old 400 is not.
        Assert.Equal((1L, 4L), board.CountBetterThan(points, Key(250), "seed000003"));
        // 100 rises to 350: 400 is ahead.
        Assert.Equal((1L, 4L), board.CountBetterThan(points, Key(350), "seed000000"));
        // 400 falls to 300, a tie with the other 300: nobody is ahead. A player the order does not hold yet is counted in.
        Assert.Equal((0L, 4L), board.CountBetterThan(points, Key(300), "seed000003"));
        Assert.Equal((4L, 5L), board.CountBetterThan(points, Key(50), "newcomer"));
    }
}
