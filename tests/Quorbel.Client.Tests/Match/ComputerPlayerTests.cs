/*
 * Checks when computer seats push the bell and how they use items. The tests run on the fixture's
 * manual clock: cards are dealt by hand, time is advanced in small steps, and pushNums is read
 * just before and just after the expected reaction time. HumanAndComputer seats the computer at
 * index 1 between two human seats, with a reaction range chosen by the test.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Match;

public class ComputerPlayerTests
{
    private static MatchFixture HumanAndComputer(float min, float max)
    {
        var f = new MatchFixture();
        // Replaces the fixture's range of 0.3 to 0.9 at each tier, before seating, since the seat
        // takes its range from here. Equal bounds make the reaction time exact.
        for (var t = 0; t < f.Db.ai_skill.Count; t++) f.Db.ai_skill[t] = new JsonObject { ["min"] = min, ["max"] = max };
        f.Gm.isPvP = true;
        f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("bot", ai: true), MatchFixture.Player("c"));
        return f;
    }

    [Fact]
    public void A_computer_pushes_after_its_reaction_time_and_joins_an_earlier_push_as_a_late_one()
    {
        using var f = HumanAndComputer(0.4f, 0.4f);
        f.Deal(0, 0, 0);
        f.Deal(0, 0);
        f.Run(0.2);
        f.Gm.Run_Push(0);
        f.Run(0.15);
        // The clock stands at 0.35 s, short of the 0.4 s reaction; the next 0.1 s crosses it.
        Assert.Equal([0], f.Gm.pushNums);
        f.Run(0.1);
        Assert.Equal([0, 1], f.Gm.pushNums);
        f.Run(1);
        Assert.Equal(0, f.Gm.firstPushNum);
    }

    [Fact]
    public void A_slow_computer_is_judged_on_the_next_table()
    {
        using var f = HumanAndComputer(1.2f, 1.5f);
        f.Deal(1);
        f.Deal(2);
        f.Deal(3);
        f.Deal(0, 0, 0);
        f.Deal(0, 0);
        Assert.True(f.Gm.isRight);
        f.Run(1);
        // A sixth picture of kind 0 turns the right table wrong before the computer reacts. At
        // 1.55 s, past its upper bound of 1.5, it pushes all the same and pays 30 health.
        f.Deal(0);
        Assert.False(f.Gm.isRight);
        f.Run(0.55);
        Assert.Equal([1], f.Gm.pushNums);
        f.Run(4);
        Assert.Equal(70, f.P(1).hp);
    }

    [Theory]
    [InlineData("fog")]
    [InlineData("ice")]
    public void A_fogged_or_frozen_computer_does_not_start_a_push(string blind)
    {
        using var f = HumanAndComputer(0.3f, 0.3f);
        if (blind == "fog") f.Gm.EventSender("FogOn", 0);
        else f.P(1).Run_Ice();
        f.Deal(0, 0, 0);
        f.Deal(0, 0);
        f.Run(1);
        Assert.Empty(f.Gm.pushNums);
    }

    [Fact]
    public void Offline_at_low_health_a_computer_heals_before_anything_else()
    {
        using var f = HumanAndComputer(5, 5);
        var bot = f.P(1);
        bot.item_heal = 1;
        bot.item_shield = 1;
        bot.hp = bot.hp_bar_value = 30;
        // One call uses one item: the heal lifts 30 to 60 and leaves the shield alone. The second
        // call finds no heal left and takes the shield.
        bot.AutoUseItem();
        Assert.Equal(60, bot.hp);
        Assert.Equal(0, bot.item_heal);
        Assert.Equal(1, bot.item_shield);
        Assert.False(bot.isShield);

        bot.hp = bot.hp_bar_value = 30;
        bot.AutoUseItem();
        Assert.True(bot.isShield);
        Assert.Equal(0, bot.item_shield);
    }

    [Fact]
    public void A_computer_seat_gets_four_different_items_in_an_item_match()
    {
        using var f = new MatchFixture();
        f.Gm.isItem = true;
        f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("bot", ai: true));
        var bot = f.P(1);
        int[] counts = [bot.item_heal, bot.item_shield, bot.item_powerup, bot.item_fog, bot.item_ice, bot.item_ice_potion, bot.item_fog_potion];
        Assert.Equal(4, counts.Sum());
        // A sum of 4 with no count above 1 means four different kinds out of the seven.
        Assert.All(counts, c => Assert.InRange(c, 0, 1));
        Assert.Equal(0.3f, bot.ai_attack_min);
        Assert.Equal(Brix_Player.OnlineRed, bot.img_online.Color);
    }
}
