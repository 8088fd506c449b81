using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using Quorbel.Server.Tests.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Game;

/// <summary>Results are credited only for matches that happened, within the result tables, once each.</summary>
public class MatchResultTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private static string Event(params object[] content) => JsonSerializer.Serialize(content);

    [StoreFact]
    public async Task An_online_result_is_credited_for_the_outcome_the_relay_saw_once_and_only_to_players_in_the_room()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var (winner, loser, outsider) = (await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync());
        await server.SqlAsync("UPDATE accounts SET gpoint = 500, tier = 7 WHERE uid IN (@a, @b, @c)", new { a = winner.Id, b = loser.Id, c = outsider.Id });
        var core = server.Services.GetRequiredService<RelayCore>();
        var master = RelayClient.InLobby(core, winner.Id);
        var guest = RelayClient.InLobby(core, loser.Id);
        Assert.True(master.Create("quick").IsOk);
        Assert.True(guest.Join("quick").IsOk);

        // The seat list also names a player who is not in the room; the guest cannot end the match itself.
        var seats = new JsonArray(
            new JsonObject { ["id"] = winner.Id, ["team"] = "none", ["ai"] = false },
            new JsonObject { ["id"] = loser.Id, ["team"] = "none", ["ai"] = false },
            new JsonObject { ["id"] = outsider.Id, ["team"] = "none", ["ai"] = false }).ToJsonString();
        Assert.True(master.Raise(RoomEventCodes.Room, Event(RoomEventActions.ShowPlayers, seats)).IsOk);
        Assert.True(master.Raise(RoomEventCodes.Room, Event(RoomEventActions.OnlinePlay)).IsOk);
        Assert.False(guest.Raise(RoomEventCodes.Match, Event(RoomEventActions.GameOver, "guest", 1)).IsOk);
        // While the match runs, a report cannot pass for an offline match either.
        await loser.OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", loser.Id));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var early = await loser.StoredStateAsync();
        await loser.ReportAsync(await loser.RecordAsync(), gpoint: 640);
        Assert.Equal(early, await loser.StoredStateAsync());
        server.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.True(master.Raise(RoomEventCodes.Match, Event(RoomEventActions.PlayerDead, 1)).IsOk);
        Assert.True(master.Raise(RoomEventCodes.Match, Event(RoomEventActions.GameOver, "winner", 0)).IsOk);

        // The loser claims a win: it is credited as the defeat the room recorded (tier 7 loses 3, doubled at most).
        var loserRecord = await loser.RecordAsync();
        var claimed = await loser.ReportAsync(loserRecord, gpoint: 640, gold: 130);
        Assert.InRange(claimed["gpoint"]!.GetValue<long>(), 494, 497);
        var stored = await loser.RecordAsync();
        Assert.Equal(loserRecord["win"]!.GetValue<long>(), stored["win"]!.GetValue<long>());
        Assert.Equal(claimed["gpoint"]!.GetValue<long>(), stored["gpoint"]!.GetValue<long>());

        var won = await winner.ReportAsync(await winner.RecordAsync(), gpoint: 530, gold: 60);
        Assert.Equal(530, won["gpoint"]!.GetValue<long>());
        Assert.Equal(1, (await winner.RecordAsync())["win"]!.GetValue<long>());

        // Each recorded match counts once, and the named outsider has none.
        var again = await winner.ReportAsync(await winner.RecordAsync(), gpoint: 560);
        Assert.Equal(530, again["gpoint"]!.GetValue<long>());
        var before = await outsider.StoredStateAsync();
        Assert.Equal(500, (await outsider.ReportAsync(await outsider.RecordAsync(), gpoint: 530))["gpoint"]!.GetValue<long>());
        Assert.Equal(before, await outsider.StoredStateAsync());

        // A room that declares its winner the moment it starts credits nothing, not even as the match the player opened.
        await winner.OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", winner.Id));
        Assert.True(master.Raise(RoomEventCodes.Room, Event(RoomEventActions.ShowPlayers, seats)).IsOk);
        Assert.True(master.Raise(RoomEventCodes.Room, Event(RoomEventActions.OnlinePlay)).IsOk);
        Assert.True(master.Raise(RoomEventCodes.Match, Event(RoomEventActions.GameOver, "winner", 0)).IsOk);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var quick = await winner.StoredStateAsync();
        await winner.ReportAsync(await winner.RecordAsync(), gpoint: 560);
        Assert.Equal(quick, await winner.StoredStateAsync());
    }

    [StoreFact]
    public async Task An_offline_result_is_held_within_the_tables_after_a_match_long_enough_and_its_gold_and_level_up_are_owed()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        await server.SqlAsync("UPDATE accounts SET gpoint = 1000, tier = 5, exp = 40 WHERE uid = @uid", new { uid = me.Id });
        var record = await me.RecordAsync();
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", me.Id)));
        server.Clock.Advance(TimeSpan.FromSeconds(60));

        // A million points, a level-up without the experience, gold beyond any match: held to the tables.
        var answer = await me.JsonAsync("Quorbel_24/Game/GameOver_v3.php", ("id", me.Id), ("tier", "0"), ("level", "2"), ("exp", "0"),
            ("gpoint", "1000000"), ("spoint", "0"), ("perfect", "0"), ("speed", "0.5"), ("score", "150"), ("combo", "1"), ("win", "1"), ("gold", "100000"));
        Assert.Equal(1000 + 140, answer["gpoint"]!.GetValue<long>());
        // 40 + at most 160 experience passes the 50 level one needs: the level rises, the surplus is dropped.
        Assert.Equal((2, 0), (answer["level"]!.GetValue<int>(), answer["exp"]!.GetValue<int>()));

        // The match's gold (at most 130) and the level-up's energy are taken by the saves that count them in.
        var w = (record["gold"]!.GetValue<long>(), record["energy"]!.GetValue<long>());
        (string, string)[] Save(long gold, long energy) =>
            [("id", me.Id), ("gold", gold.ToString()), ("gem", record["gem"]!.ToJsonString()), ("energy", energy.ToString()), ("gold_key", "0")];
        Assert.StartsWith("{", await me.OkAsync("Quorbel_24/Shop/SaveGoods_v2.php", Save(w.Item1 + 131, w.Item2)));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/SaveGoods_v2.php", Save(w.Item1 + 130, w.Item2 + 1)));

        // Without a new match there is nothing more to credit.
        var again = await me.JsonAsync("Quorbel_24/Game/GameOver_v3.php", ("id", me.Id), ("tier", "0"), ("level", "2"), ("exp", "100"),
            ("gpoint", "1200"), ("spoint", "0"), ("perfect", "0"), ("speed", "0.5"), ("score", "150"), ("combo", "2"), ("win", "2"));
        Assert.Equal(1140, again["gpoint"]!.GetValue<long>());
        Assert.Equal(1, (await me.RecordAsync())["total_play"]!.GetValue<int>());
    }
}
