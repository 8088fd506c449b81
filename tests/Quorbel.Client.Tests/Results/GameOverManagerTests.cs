/*
 * Checks how a finished match becomes a grade, rewards, a server report and a ranking. Tests of
 * the pure calculations call the static methods of GameOverManager; the others build a
 * ResultFixture, whose WinAt seats two players, ends the match and runs on to the result screen.
 * Client time moves when a test calls Run, RunUntil or Settle, so an animation or save has to be
 * given time before its outcome is asserted. The economy comes from the local account record, or
 * from a started GameServer where the saved account is read back.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Match;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Results;

public sealed class GameOverManagerTests
{
    /// <summary>
    /// The rows are compared with the plain match in the first one: team mode alone lifts 30/50/20
    /// to 40/55/25, so it adds 10 points, 5 experience and 5 gold.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 30, 50, 20)]
    [InlineData(true, false, 0, 40, 55, 25)]
    [InlineData(false, true, 1, 50, 70, 40)]
    [InlineData(true, true, 2, 70, 80, 45)]
    public void The_preview_adds_up_mode_items_and_card_set(bool team, bool items, int cards, int gp, int exp, int gold)
    {
        using var f = new ResultFixture();
        f.R.ShowPreviewReward(team, items, cards);
        Assert.Equal((gp, exp, gold), (f.R.reward_gp, f.R.reward_exp, f.R.reward_gold_default));
        Assert.Equal("+" + gp, f.R.View.text_preview_gp.Content);
    }

    /// <summary>
    /// The hit points are out of 100, so they read as percentages. The limit for grade 2 includes
    /// 65 itself, since 64.9 already falls to grade 1. A win with nothing left still earns 1, and a
    /// loss gives 0 even at full hit points.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 3)]
    [InlineData(true, 65f, 2)]
    [InlineData(true, 64.9f, 1)]
    [InlineData(true, 0f, 1)]
    [InlineData(false, 100f, 0)]
    public void Grades_follow_the_hit_points_left_on_a_win(bool won, float hp, int grade) =>
        Assert.Equal(grade, GameOverManager.Grade(won, hp, 100));

    [Fact]
    public void A_teammate_revived_by_the_team_win_is_a_good_game_and_no_right_push_records_0_9_s()
    {
        // The local player and the foe both die, which leaves the red mate standing and the team
        // as winner. The record then shows result 1 instead of the 0 of a defeat, although the
        // local player was down. No push was made, so speed takes the value 0.9. The keys are
        // compared in order as well, so reordering the record breaks this test.
        using var f = new ResultFixture();
        f.Gm.isTeam = true;
        f.Seat(ResultFixture.Player(f.C.Db.id!, "red"), ResultFixture.Player("mate", "red"), ResultFixture.Player("foe", "blue"));
        f.Me.Die();
        f.Gm.brix_players[2].Die();
        f.C.Run(1);
        Assert.True(f.Gm.GameOverCheck());
        var record = f.R.GetMyResult(f.C.Db.id);
        Assert.Equal(1, record["result"]!.GetValue<int>());
        Assert.Equal(0.9f, record["speed"]!.GetValue<float>());
        Assert.Equal(["gold", "speed", "result", "score"], record.Select(p => p.Key));
    }

    [Fact]
    public void The_worked_example_a_one_on_one_win_at_70_percent_with_12_gold()
    {
        // 70 percent lies between the 65 limit and a full bar, hence grade 2 and two of the three
        // stars. The 32 gold is the 12 picked up in the match plus 20, the same amount the preview
        // gives for a plain match.
        using var f = new ResultFixture();
        f.WinAt(70, gold: 12);
        Assert.Equal(2, f.R.result);
        Assert.Equal((40, 25, 32), (f.R.reward_exp, f.R.reward_gp, f.R.reward_gold));
        Assert.Equal(1, f.C.Db.win);
        Assert.Equal(f.C.App.Host.TransText("k_great_game"), f.R.View.text_grade.Content);
        Assert.Equal([true, true, false], f.R.View.stars.Select(s => s.Active));
        Assert.False(f.Gm.p_game.Active);
        // With the match put away, nothing lies under the result but its own backdrop: opaque art over the whole
        // canvas, not a dim over the empty (black) canvas.
        var backdrop = f.R.View.p_result.Find<Quorbel.Engine.Scene.Image>("bg")!;
        Assert.Equal(("bg/lobby", 1f, 1080f, 1920f), (backdrop.PictureKey, backdrop.Color.A, backdrop.Size.X, backdrop.Size.Y));
        // The panels slide in over time, so their resting positions are compared after 3.5 s and
        // to one decimal.
        f.C.Run(3.5);
        Assert.Equal(0, f.R.View.result_panel.LocalPosition.X, 1);
        Assert.Equal(-780, f.R.View.reward_buttons.LocalPosition.Y, 1);
    }

    /// <summary>
    /// The loss shrinks by 10 a tier from 50 at tier 0 to 10 at tier 4, then runs 5, 4, 3, 2, 1
    /// down to tier 9. Tier 10 and the negative tier cost nothing, so a value outside the table
    /// must not throw.
    /// </summary>
    [Theory]
    [InlineData(0, -50)]
    [InlineData(1, -40)]
    [InlineData(2, -30)]
    [InlineData(3, -20)]
    [InlineData(4, -10)]
    [InlineData(5, -5)]
    [InlineData(6, -4)]
    [InlineData(7, -3)]
    [InlineData(8, -2)]
    [InlineData(9, -1)]
    [InlineData(10, 0)]
    [InlineData(-1, 0)]
    public void A_defeat_costs_points_by_tier(int tier, int loss) => Assert.Equal(loss, GameOverManager.LosePoint(tier));

    [Fact]
    public void Doubling_a_defeat_at_the_best_tier_doubles_the_loss_and_marks_every_reward()
    {
        // The preview is called first with no mode, items or cards to set the base amounts that
        // PlayerResult works from. Tier 0 then turns the points into a loss of 50.
        using var f = new ResultFixture();
        f.C.Db.tier = 0;
        f.R.ShowPreviewReward(false, false, 0);
        f.R.PlayerResult(new JsonObject { ["gold"] = 3, ["speed"] = 0.9, ["result"] = 0, ["score"] = 40 });
        Assert.Equal((10, -50, 5), (f.R.reward_exp, f.R.reward_gp, f.R.reward_gold)); // gold raised to 5
        // Doubling multiplies the signed value, so -50 becomes -100 and the player loses more.
        // Content still carries the markup of the mark, while PlainText is what the player reads.
        // The button goes away, so a second press cannot double again.
        f.R.DoubleReward();
        Assert.Equal((20, -100, 10), (f.R.reward_exp, f.R.reward_gp, f.R.reward_gold));
        Assert.StartsWith(GameOverManager.DoubleMark, f.R.View.text_reward_gp.Content);
        Assert.Equal("2x -100", f.R.View.text_reward_gp.PlainText);
        Assert.False(f.R.View.btn_double.Active);
    }

    /// <summary>
    /// The cap shows in the row of 40 points, which launches 15 tokens. A loss launches none, so a
    /// negative count must not reach the loop that makes them.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(40, 15)]
    [InlineData(-20, 0)]
    public void Rank_point_tokens_are_at_most_fifteen(int points, int tokens)
    {
        using var f = new ResultFixture();
        f.R.PlayerResult(new JsonObject { ["gold"] = 10, ["speed"] = 0.5, ["result"] = 1, ["score"] = 100 });
        // Overwrites the points PlayerResult worked out, so the token count depends on the row's
        // value alone. It has to come after PlayerResult and before GetReward.
        f.R.reward_gp = points;
        f.R.GetReward();
        f.C.Run(0.8); // every token launched, none landed
        Assert.Equal(tokens, f.Tokens);
        f.C.Run(2);
        Assert.Equal(0, f.Tokens);
    }

    [Fact]
    public async Task A_won_match_is_credited_reported_and_ranked_on_the_server_with_a_level_up()
    {
        // The whole path against a real server: win, confirm, local animation, report, rank list,
        // then the account as the server stored it. The waits follow that order because later
        // steps start when earlier ones finish.
        await using var server = await GameServer.StartAsync();
        // The quick-play match started a minute ago on the server's clock, as its start told the server.
        await server.PostAsync("/Quorbel_24/Game/GamePenalty.php", ("id", server.Uid));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        using var f = new ResultFixture(server);
        await f.C.LoadQuestListAsync(server);
        var db = f.C.Db;
        db.exp = 40; // 40 + 40 passes the 50 a level-1 player needs
        var gold = db.gold;
        f.Gm.isMutiny = false;
        f.WinAt(70, gold: 12);
        // With no recorded speeds the report carries 0.9, which the account's speed is compared
        // with further down. The list must be emptied before the confirm button starts the report.
        f.Me.mySpeeds.Clear();
        f.C.Run(3.5);

        f.C.App.Host.Ui.Click("btn_confirm");
        // Read after the click, because confirming is what starts the sequence. It is kept so that
        // Settle can wait for the report once the animations have been checked.
        var save = f.R.SaveSequence!;
        f.C.Run(6); // tokens and gold
        f.C.Run(1.3); // the experience bar reaches the need
        // 40 + 40 makes 80 against a need of 50, yet the new level starts at 0 and not at 30: the
        // surplus is not carried over. The server account below has to show the same 2 and 0.
        Assert.Equal((2, 0), (db.level, db.exp));
        Assert.Equal("0 / " + DBManager_Need(2), f.R.View.text_exp.Content);
        Assert.True(f.C.Goods.View.p_reward.Active);
        Assert.Equal("레벨업!", f.C.Goods.View.text_reward_title.Content);
        Assert.True(f.C.Goods.View.goods.Slot("energy").Active);

        f.C.Settle(save, "the report");
        f.C.RunUntil(() => f.R.View.p_ranking.Active, "the rank list");
        Assert.Equal("플레이어 수 : 1 명", f.R.View.text_total_players.Content);
        Assert.True(f.R.View.rank_rows[0].Active);
        Assert.False(f.R.View.rank_rows[1].Active);
        Assert.True(f.R.View.lobby_buttons.Active);
        Assert.Equal(1, db.rank);
        // The rank list can appear while the quest save is still on its way. Reading the account
        // before the log line is there and the loading panel has gone could return old values.
        f.C.RunUntil(() => f.C.Log.Contains("UpdateQuest: ") && !f.C.Ui.p_load_mini.Active, "the saves");

        var account = await server.AccountAsync();
        Assert.Equal(2, account["level"]!.GetValue<int>());
        Assert.Equal(0, account["exp"]!.GetValue<int>());
        Assert.Equal(25, account["gpoint"]!.GetValue<long>());
        Assert.Equal(1, account["win"]!.GetValue<int>());
        Assert.Equal(0, account["per"]!.GetValue<int>());
        Assert.Equal(0.9, account["speed"]!.GetValue<double>(), 3);
        // The same 32 gold as in the worked example, now measured from the balance before the
        // match, since the starting gold is the server's choice.
        Assert.Equal(gold + 32, account["gold"]!.GetValue<long>());
        Assert.Equal(db.tier, account["tier"]!.GetValue<int>());
        var quest = account["quest"]!;
        Assert.True(quest["DailyQuest"]![0]!["QuestDone"]!.GetValue<bool>()); // first win
        Assert.Equal(1, quest["DailyQuest"]![8]!["ClearValue"]!.GetValue<double>()); // a one-on-one match
        Assert.Equal(1, quest["MainQuest"]![5]!["ClearValue"]!.GetValue<double>()); // the level-up
        Assert.Equal(0, quest["MainQuest"]![4]!["ClearValue"]!.GetValue<double>()); // no defeat

        // The energy of the level-up is paid on confirm.
        var energy = db.energy;
        f.C.App.Host.Ui.Click("btn_reward_confirm");
        f.C.RunUntil(() => db.energy == energy + 1, "the level-up energy");
        // The client's energy goes up before the server has stored it, so the account is polled up
        // to 200 times with 0.1 s of client time between reads. If the save never arrives, the
        // assertion after the loop fails instead of the test hanging.
        for (var i = 0; i < 200 && (await server.AccountAsync())["energy"]!.GetValue<long>() != energy + 1; i++) f.C.Run(0.1);
        Assert.Equal(energy + 1, (await server.AccountAsync())["energy"]!.GetValue<long>());
    }

    /// <summary>
    /// Gives the experience needed at a level as the text shown after the slash in the experience
    /// bar.
    /// </summary>
    private static string DBManager_Need(int level) => Quorbel.Client.Account.DBManager.Cal_NeedExp(level).ToString();

    [Fact]
    public void A_failed_report_keeps_the_local_values_skips_quests_clan_and_rank_and_still_lets_the_player_leave()
    {
        // No server is passed, so the report cannot succeed. The account has a clan, so a missing
        // ClanAddPoint entry below cannot be put down to having none.
        using var f = new ResultFixture(accountRecord: """{"id":"me","level":3,"exp":10,"tier":6,"rank":9,"clan_id":"c1","quest":{}}""");
        f.C.Db.questList = new JsonObject();
        f.WinAt(100, gold: 0);
        f.C.Run(3.5);
        Assert.Equal(3, f.R.result);
        f.C.App.Host.Ui.Click("btn_confirm");
        f.C.Settle(f.R.SaveSequence!, "the failed report");
        f.C.Run(1);

        // Experience and the perfect-win count are applied locally before the outcome of the
        // report is known, so they stay. Tier and rank keep the 6 and 9 of the record because no
        // answer came to replace them.
        Assert.Equal(10 + f.R.reward_exp, f.C.Db.exp);
        Assert.Equal(1, f.C.Db.perfect);
        Assert.Equal((6, 9), (f.C.Db.tier, f.C.Db.rank));
        Assert.False(f.C.Log.Contains("ClanAddPoint"));
        Assert.False(f.C.Log.Contains("UpdateQuest"));
        Assert.False(f.R.View.p_ranking.Active);
        Assert.True(f.C.Log.Contains("GameOver report failed"));

        // Without a rank list the player needs another way out, so the exit button must be shown
        // after the failure and must close the result.
        Assert.True(f.C.App.Host.Ui.IsShown("btn_result_exit"));
        f.C.App.Host.Ui.Click("btn_result_exit");
        Assert.False(f.R.View.p_result.Active);
    }

    [Fact]
    public void The_next_match_after_a_result_screen_has_its_bell_again()
    {
        using var f = new ResultFixture(accountRecord: """{"id":"me","level":3,"tier":6,"quest":{}}""");
        f.WinAt(100, gold: 0);
        // The result screen hides the bell's parent, not just the bell. That is why the last
        // assertion uses ActiveInHierarchy: an active bell under a hidden parent would still be
        // invisible.
        Assert.False(f.Gm.btn_bell_offline.Parent!.Active);

        // A new offline match: fresh seats, then the start sequence.
        f.Gm.isPvP = false;
        f.Seat(ResultFixture.Player(f.C.Db.id!), ResultFixture.Player("rival"));
        // Seat leaves the state at play, so it is set back to ready before the start sequence
        // runs. Otherwise the wait for play would be met before the sequence had done anything.
        f.Gm.gameState = GameState.ready;
        f.C.App.Host.Start(f.Gm.CO_GameStart());
        f.C.RunUntil(() => f.Gm.gameState == GameState.play && f.Gm.btn_bell_offline.Active, "play to begin");
        Assert.True(f.Gm.btn_bell_offline.ActiveInHierarchy);
    }
}
