/*
 * Exercises what can happen to a seat during a match: damage, healing, death, fog, ice, used items
 * and the record shown on screen. Each test seats players through Two, changes a seat directly or
 * through the game manager, and asserts on both the seat's fields and the scene. Effects that need
 * time are driven by Run, whose arguments are chosen to fall just before or just after a deadline,
 * so they must move together with the durations they bracket.
 */
using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Match;

public class SeatTests
{
    /// <summary>
    /// Seats two players without teams, or four with them: seats 0 and 1 red, seats 2 and 3 blue.
    /// isTeam is set before the players are seated.
    /// </summary>
    private static MatchFixture Two(bool team = false)
    {
        var f = new MatchFixture();
        f.Gm.isTeam = team;
        if (team)
            f.SeatAndPlay(MatchFixture.Player("me", team: "red"), MatchFixture.Player("mate", team: "red"),
                MatchFixture.Player("c", team: "blue"), MatchFixture.Player("d", team: "blue"));
        else f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("b"));
        return f;
    }

    /// <summary>
    /// Without a shield, damage below one counts as one, so 0 and -20 both leave 99. With a shield
    /// the raw value is subtracted from its 50 points: -10 raises it to 60, and 80 takes it to -30.
    /// That overshoot is not passed on, so hit points stay at 100, but the shield goes off.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 99f, 50f)]
    [InlineData(false, -20f, 99f, 50f)]
    [InlineData(false, 30f, 70f, 50f)]
    [InlineData(true, 0f, 100f, 50f)]
    [InlineData(true, -10f, 100f, 60f)]
    [InlineData(true, 30f, 100f, 20f)]
    [InlineData(true, 80f, 100f, -30f)]
    public void Hits_go_to_the_shield_first_and_cost_at_least_one_hit_point(bool shield, float damage, float hp, float shieldHp)
    {
        using var f = Two();
        var p = f.P(1);
        if (shield) p.ShieldOn();
        p.Hurt(damage);
        Assert.Equal(hp, p.hp);
        Assert.Equal(shieldHp, p.shield_hp);
        Assert.Equal(shield && shieldHp > 0, p.isShield);
    }

    [Fact]
    public void Gold_never_goes_below_zero_but_score_does()
    {
        using var f = Two();
        var p = f.P(1);
        // Each hit costs 5 score, so 25 hits take it from 100 to -25, while gold and perfect stop
        // at zero.
        for (var i = 0; i < 25; i++) p.Hurt(1);
        Assert.Equal(0, p.gold);
        Assert.Equal(100 - 25 * 5, p.score);
        Assert.Equal(0, p.perfect);
    }

    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(10f, 40f)]
    [InlineData(80f, 100f)]
    public void Heal_adds_three_tenths_of_the_maximum_up_to_it(float start, float after)
    {
        using var f = Two();
        var p = f.P(0);
        p.hp = start;
        p.Heal();
        Assert.Equal(after, p.hp);
        // The floating text carries the resulting hit points, not the gain: starting from 10 it
        // reads +40, although 30 were added.
        Assert.Contains(f.Root.SelfAndDescendants().OfType<Quorbel.Engine.Scene.Text>(), t => t.Content == "+" + after);
        // The bar value is checked only after a second has passed, while hp itself changes at
        // once.
        f.Run(1.05);
        Assert.Equal(after, p.hp_bar_value);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    [InlineData(-3f, true)]
    public void The_death_watch_notices_no_hit_points_within_a_second(float hp, bool dies)
    {
        using var f = Two();
        f.P(1).hp = hp;
        // Setting hp directly bypasses Hurt, so only the timed watch can notice the death. A value
        // of -3 is also brought back to 0, and 0.5 still counts as alive.
        f.Run(1.05);
        Assert.Equal(dies, f.P(1).isDie);
        if (dies) Assert.Equal(0, f.P(1).hp);
    }

    [Fact]
    public void A_death_by_attack_pays_the_attacker_coins_and_a_death_by_penalty_does_not()
    {
        using var f = Two();
        f.P(1).hp = 10;
        f.Deal(0, 0, 0, 0, 0);
        f.Gm.Run_Push(0);
        f.Run(12);
        Assert.True(f.P(1).isDie);
        Assert.Equal(5, f.P(0).gold);
        // One card of five: 0.5 × 20 − 0.5 × 10 = 5 a projectile; each landed hit is the victim's −5 and the attacker's +5.
        var hits = (100 - f.P(1).score) / 5;
        // Two hits of 5 are the fewest that can take the victim's 10 hit points.
        Assert.InRange(hits, 2, 5);
        Assert.Equal(100 + 5 * hits + 10, f.P(0).score);

        using var g = Two();
        g.P(0).hp = 20;
        // Two pictures are no five, so this push is a wrong one and the penalty falls on the
        // pusher, seat 0. Nobody earns coins from that death.
        g.Deal(0, 0);
        g.Gm.Run_Push(0);
        g.Run(8);
        Assert.True(g.P(0).isDie);
        Assert.True(g.Gm.isDie, "the local seat died");
        Assert.Equal(0, g.P(1).gold);
        Assert.Empty(g.Gm.CoinLayer.Children);
    }

    [Fact]
    public void Fog_blinds_every_other_seat_teammates_included_for_five_seconds()
    {
        using var f = Two(team: true);
        f.Gm.EventSender("FogOn", 1);
        Assert.True(f.P(0).isFog);
        Assert.False(f.P(1).isFog);
        Assert.True(f.P(2).isFog && f.P(3).isFog);
        Assert.True(f.Gm.obj_fog_screen.Active, "the local player's table is fogged");
        // 4.9 and then 0.2 more seconds put the two checks on either side of the five-second end.
        f.Run(4.9);
        Assert.True(f.P(2).isFog);
        f.Run(0.2);
        Assert.All(f.Gm.brix_players, p => Assert.False(p.isFog));
        Assert.False(f.Gm.obj_fog_screen.Active);
    }

    [Fact]
    public void Ice_targets_skip_the_user_and_teammates_and_the_first_freeze_ends_its_own_six_seconds()
    {
        using var f = Two(team: true);
        f.Gm.EventSender("ShowIceBtn", 0);
        Assert.Equal([false, false, true, true], f.Gm.brix_players.Select(p => p.btn_ice.Active));
        f.Host.Ui.Click("player_2/btn_ice");
        Assert.All(f.Gm.brix_players, p => Assert.False(p.btn_ice.Active));
        Assert.True(f.P(2).isIce);
        // The second freeze comes at 3 s. At 6.05 s the seat must be free, so the second did not
        // extend the first. The check at 9.05 s, when the second would have run out, shows that it
        // left nothing behind.
        f.Run(3);
        f.P(2).Run_Ice();
        f.Run(3.05);
        Assert.False(f.P(2).isIce);
        f.Run(3);
        Assert.False(f.P(2).isIce);

        // Frozen on this client: the bell is covered.
        f.P(0).Run_Ice();
        Assert.True(f.Gm.img_bell_ice.Active);
        // No time is run after the potion, so both the freeze and the bell cover must go
        // immediately.
        f.P(0).IcePotion();
        Assert.False(f.P(0).isIce);
        Assert.False(f.Gm.img_bell_ice.Active);
    }

    [Fact]
    public void A_used_item_slot_stays_spent_even_without_effect()
    {
        using var f = Two();
        f.Gm.isItem = true;
        f.Gm.items.bar.Active = true;
        f.Gm.items.ItemSetup();
        Assert.Equal(4, f.Gm.items.item_nums.Distinct().Count());
        // The slot is run directly, without meeting any condition its effect may need. IceOn is
        // left out of the choice.
        var slot = f.Gm.items.items.First(i => i.action != (int)ItemKind.IceOn);
        slot.RunItem();
        Assert.False(slot.button_item.Interactable);
        // The driver wants a path starting at p_game, so the front of the full path is cut off.
        // The click must be rejected by the driver itself, since Throws accepts no other exception
        // type.
        Assert.Throws<Quorbel.Engine.Ui.UiDriverException>(() => f.Host.Ui.Click(slot.button_item.Path.Substring(slot.button_item.Path.IndexOf("p_game"))));
    }

    [Fact]
    public void A_shown_seat_shows_its_record()
    {
        using var f = Two();
        Assert.Equal("Lv.3", f.Host.Ui.TextOf("player_1/text_level"));
        Assert.Equal("100/100", f.Host.Ui.TextOf("player_1/text_hp"));
        f.P(1).Hurt(70);
        Assert.Equal("30/100", f.Host.Ui.TextOf("player_1/text_hp"));
        Assert.Equal(Brix_Player.HpLowColor, f.P(1).img_hp.Color);
        Assert.False(f.Host.Ui.IsShown("player_2"));
    }
}
