/*
 * Plays complete offline matches on a simulated clock, from the start banner to the end, and
 * checks that the final state is consistent. The test seats the players, starts CO_GameStart and
 * steps the host until the game is over, counting deals on the way. Where a person takes part,
 * Play acts for seat 0 after each step by clicking the real buttons. The checks then compare the
 * single reported outcome with the winners, losers and records of the seats.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Match;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Match;

public class WholeMatchTests
{
    public static TheoryData<string, int, bool, bool, int, bool> Matches => new()
    {
        // name, seats, teams, items, card_type, a person plays seat 0 through the screen
        { "two seats, a person against a computer", 2, false, false, 0, true },
        { "two computers", 2, false, false, 1, false },
        { "four seats in teams with items", 4, true, true, 2, true },
        { "four seats each for themselves with items", 4, false, true, 0, false },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Offline_matches_run_from_the_start_banner_to_a_consistent_end(string name, int seats, bool team, bool items, int cardType, bool person)
    {
        using var f = new MatchFixture(seed: 2024);
        var gm = f.Gm;
        gm.isPvP = true;
        gm.isTeam = team;
        gm.isItem = items;
        gm.card_type = cardType;
        var players = new List<JsonObject>();
        for (var i = 0; i < seats; i++)
        {
            var human = person && i == 0;
            // Hit points, attack and tier rise with the seat number, for instance 300, 340, 380
            // and 420 hit points, so the seats are not interchangeable.
            players.Add(MatchFixture.Player(human ? "me" : "bot" + i, hp: 300 + 40 * i, attack: 18 + i, def: 8, critical: 1.2f, ai: !human, tier: i * 2));
        }
        f.Seat(players.ToArray());
        f.Host.Start(gm.CO_GameStart());

        // The two runs bracket the change from ready to play at about 6 s: still ready at 5.9,
        // playing at 6.1.
        f.Run(5.9);
        Assert.Equal(GameState.ready, gm.gameState);
        Assert.Equal("시~~~작!", f.Host.Ui.TextOf("text_banner"));
        f.Run(0.2);
        Assert.Equal(GameState.play, gm.gameState);
        Assert.Equal(0, gm.table.LocalPosition.Y, 0.01);

        var player = new Random(5);
        var deals = 0;
        var lastNext = gm.next;
        // The limit of 1800 simulated seconds keeps a match without an end from looping forever;
        // the assertion on gameOver below then reports it.
        while (gm.gameState != GameState.gameOver && f.Host.Time < 1800)
        {
            f.Host.Step();
            // A deal is seen as a change of the cursor, which cycles through four slots.
            if (gm.next != lastNext) { deals++; lastNext = gm.next; }
            if (person) Play(f, player);
        }
        // The extra seconds let late effects settle, and a second outcome reported in that time
        // would fail the Single check.
        f.Run(3);

        Assert.True(gm.gameState == GameState.gameOver, $"{name}: no end after {f.Host.Time:0} s and {deals} deals");
        var outcome = Assert.Single(f.Outcomes);
        var winners = gm.brix_players.Where(p => p.isWin).ToArray();
        var losers = gm.brix_players.Where(p => !p.isWin).ToArray();
        Assert.All(losers, p => Assert.True(p.isDie, $"{name}: loser {p.id} is alive"));
        // In a draw nobody wins, so the check on losers above has already required every seat to
        // be dead.
        if (outcome == "draw") Assert.Empty(winners);
        else if (team)
        {
            Assert.Equal(outcome, gm.winTeam);
            // Winning goes by team, so a dead member of the winning team also counts as a winner.
            Assert.All(gm.brix_players, p => Assert.Equal(p.team == outcome, p.isWin));
            Assert.Equal(2, winners.Length);
        }
        else
        {
            var winner = Assert.Single(winners);
            Assert.Equal(winner.nick + " 님의 승리!", outcome);
            Assert.True(winner.hp > 0);
        }
        foreach (var p in gm.brix_players)
        {
            // Zero hit points are allowed only for a dead seat or a winner, the latter because a
            // teammate may have fallen.
            Assert.InRange(p.hp, p.isDie || p.isWin ? 0 : 0.0001f, p.hp_max);
            if (p.isDie) Assert.Equal(0, p.hp);
            Assert.True(p.gold >= 0);
            Assert.InRange(p.perfect, 0, 100);
            Assert.All(p.mySpeeds, s => Assert.InRange(s, 0, 2));
        }
        Assert.True(deals >= 4, $"{name}: only {deals} deals");
    }

    // A person: rings the bell on a five now and then, picks a target, uses items, taps ice targets.
    private static void Play(MatchFixture f, Random r)
    {
        var gm = f.Gm;
        var ui = f.Host.Ui;
        if (gm.gameState != GameState.play) return;
        // The odds apply to every step, so the person reacts after a varying delay rather than at
        // once. The bell is left alone while a push is running or ice covers it.
        if (gm.isRight && !gm.isPushStart && gm.btn_bell_offline.IsUsable && !gm.img_bell_ice.Active && r.NextDouble() < 0.03)
            ui.Click("btn_bell_offline");
        foreach (var p in gm.brix_players)
        {
            if (p.btn_attack.IsUsable && r.NextDouble() < 0.05) ui.Click($"player_{p.playerNum}/btn_attack");
            if (p.btn_ice.IsUsable && r.NextDouble() < 0.05) ui.Click($"player_{p.playerNum}/btn_ice");
        }
        if (!gm.items.cover.Active && r.NextDouble() < 0.003)
        {
            // With no usable slot left this is null, and nothing is clicked.
            var slot = gm.items.items.FirstOrDefault(i => i.button_item.IsUsable);
            if (slot is not null) ui.Click("p_item/" + slot.button_item.Name);
        }
    }
}
