/*
 * Checks the computer players that the server supplies to fill a match. One test asks for each
 * allowed number of players and for bad input, and compares the strength of two classes; the other
 * starts a server with a tiny name list to prove that the asking player's nickname is left out.
 * ShippedContent finds the content file that the second test alters.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Quorbel.Server.Tests.Game;

public sealed class AiPlayerTests
{
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why ShippedContent writes that
    /// name out in full.
    /// </summary>
    private const string Path = "Quorbel_24/Game/GetAiPlayer_v2.php";

    [Fact]
    public async Task Computer_players_come_in_the_asked_number_near_the_class_with_stats_that_grow_with_tier()
    {
        await using var server = await GameServer.StartAsync();
        var me = await server.NewPlayerAsync();
        // Zero is a valid request and must give an empty array, not an error.
        foreach (var need in new[] { 0, 1, 2, 3 })
        {
            var players = (await me.JsonAsync(Path, ("id", me.Id), ("needPlayers", need.ToString()), ("my_class", "E"))).AsArray();
            Assert.Equal(need, players.Count);
            Assert.Equal(need, players.Select(p => p!["id"]!.GetValue<string>()).Distinct().Count());
            Assert.Equal(need, players.Select(p => p!["nick"]!.GetValue<string>()).Distinct().Count());
            foreach (var p in players.Select(p => p!.AsObject()))
            {
                Assert.Equal(["id", "nick", "flag", "glove", "level", "tier", "speed", "team", "skin", "clan", "attack", "def", "hp", "critical", "ai"],
                    p.Select(k => k.Key));
                Assert.True(p["ai"]!.GetValue<bool>());
                Assert.Equal("none", p["team"]!.GetValue<string>());
                Assert.InRange(p["tier"]!.GetValue<int>(), 3, 6); // class E is tiers 4 and 5, give or take one
                Assert.Equal(13 + 2, p["skin"]!.AsObject().Count);
            }
        }

        // Averages 10 calls of 3 players, hence the division by 30, so that one lucky draw does
        // not decide the comparison.
        async Task<double> MeanAttack(string letter)
        {
            var sum = 0.0;
            for (var i = 0; i < 10; i++)
            {
                var players = (await me.JsonAsync(Path, ("id", me.Id), ("needPlayers", "3"), ("my_class", letter))).AsArray();
                sum += players.Sum(p => p!["attack"]!.GetValue<double>());
            }
            return sum / 30;
        }
        Assert.True(await MeanAttack("A") > await MeanAttack("J") + 10);

        // One bad value at a time: a number above the range, one below it, an unknown class letter
        // and text where a number belongs.
        foreach (var (need, letter) in new[] { ("4", "E"), ("-1", "E"), ("2", "Z"), ("x", "A") })
        {
            var (status, body) = await me.PostAsync(Path, ("id", me.Id), ("needPlayers", need), ("my_class", letter));
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("error", body);
        }
    }

    [Fact]
    public async Task No_computer_player_carries_the_asking_player_s_own_nickname()
    {
        // Four names for three seats: without the rule, nearly every table would seat the player's own name.
        var content = JsonNode.Parse(File.ReadAllText(ShippedContent("ai_players.json")))!.AsObject();
        // Just the nickname list is replaced; the rest of the shipped content stays, so the server
        // runs on otherwise normal data.
        content["nicknames"] = new JsonArray("철수", "영희", "민수", "지훈");
        await using var server = await GameServer.StartAsync(("ai_players.json", content.ToJsonString()));
        var me = await server.NewPlayerAsync("영희");
        for (var i = 0; i < 12; i++)
        {
            var players = (await me.JsonAsync(Path, ("id", me.Id), ("needPlayers", "3"), ("my_class", "E"))).AsArray();
            // Markup tags are stripped before comparing. A name wrapped in a colour tag would
            // otherwise differ from the bare one and let the check pass wrongly.
            var names = players.Select(p => Regex.Replace(p!["nick"]!.GetValue<string>(), "<[^>]*>", "")).ToList();
            // Leaving the player's name out must not cost a seat: three names remain for three
            // players.
            Assert.Equal(3, names.Count);
            Assert.DoesNotContain("영희", names);
        }
    }

    /// <summary>A content file as the server ships it, from the sources.</summary>
    private static string ShippedContent(string name)
    {
        // Climbs from the test binaries to the first folder that contains src/Quorbel.Server, and
        // ends with null at the root if there is none.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(System.IO.Path.Combine(dir.FullName, "src", "Quorbel.Server"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return System.IO.Path.Combine(dir!.FullName, "src", "Quorbel.Server", "Content", "game", name);
    }
}
