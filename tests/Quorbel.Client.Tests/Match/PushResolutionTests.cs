/*
 * Follows a bell push from delivery to its result in an offline match. Run_Push adds a seat to
 * pushNums, a window of about one second collects further pushers, and then the verdict leads
 * either to an attack or to penalties. Five pictures of one kind make the table right. The tests
 * move the manual clock to chosen points of this sequence, so their waits depend on its durations
 * and must change along with them.
 */
using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Match;

public class PushResolutionTests
{
    /// <summary>
    /// The local player "me" sits at index 1, so the on-screen choice of a target and the offline
    /// bell belong to seat 1.
    /// </summary>
    private static MatchFixture ThreeSeats()
    {
        var f = new MatchFixture();
        f.SeatAndPlay(MatchFixture.Player("a"), MatchFixture.Player("me"), MatchFixture.Player("c"));
        return f;
    }

    [Fact]
    public void On_a_right_push_the_first_delivered_attacks_and_a_second_pusher_pays_nothing()
    {
        using var f = ThreeSeats();
        f.Deal(0, 0, 0);
        f.Deal(0, 0);
        f.Gm.Run_Push(1);
        f.Run(0.5);
        f.Gm.Run_Push(2);
        Assert.Equal([1, 2], f.Gm.pushNums);

        // The second glove returns (0.3 s), marking (1 s) and the pause (1 s) pass; then the local attacker picks seat 0 on screen.
        f.Run(0.6 + 0.3 + 1 + 1 + 0.1);
        Assert.True(f.Host.Ui.IsShown("player_0/btn_attack"));
        Assert.False(f.Host.Ui.IsShown("player_1/btn_attack"));
        f.Host.Ui.Click("player_0/btn_attack");
        Assert.Equal(0, f.Gm.enemyNum);
        Assert.Equal(0, f.Gm.attack_wait);

        f.Run(8);
        Assert.Equal(1, f.Gm.firstPushNum);
        Assert.Equal(2, f.Gm.tuple_count);
        // Five times 15 takes 75, leaving 25 health; the attacker's score gains the same 75 and
        // reaches 175. Seat 2 pushed second and loses nothing.
        Assert.Equal(100 - 5 * 15, f.P(0).hp);
        Assert.Equal(100, f.P(2).hp);
        Assert.Equal(100, f.P(1).hp);
        Assert.Equal(100 + 5 * 15, f.P(1).score);
        Assert.False(f.Gm.isPushStart);
        Assert.All(f.Gm.brix_cards, c => Assert.False(c.isOpen));
    }

    /// <summary>
    /// The second push falls once inside the window, at 0.5 s, and once after it, at 1.2 s; both
    /// times it costs 30 health.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.2)]
    public void On_a_wrong_push_every_pusher_pays_also_a_late_one(double second)
    {
        using var f = ThreeSeats();
        f.Deal(0, 0);
        f.Gm.Run_Push(0);
        f.Run(second);
        f.Gm.Run_Push(2);
        f.Run(6);
        Assert.Equal(70, f.P(0).hp);
        Assert.Equal(70, f.P(2).hp);
        Assert.Equal(100, f.P(1).hp);
        // The score drops by the 30 lost health and 5 more, to 65.
        Assert.Equal(100 - 30 - 5, f.P(0).score);
        Assert.True(f.Gm.brix_cards[0].isOpen, "a wrong push clears nothing");
        Assert.False(f.Gm.isPushStart);
    }

    [Fact]
    public void A_late_push_on_a_right_push_keeps_its_glove_on_the_bell()
    {
        using var f = ThreeSeats();
        f.Deal(2, 2, 2, 2, 2);
        f.Gm.Run_Push(0);
        f.Run(0.3);
        f.Gm.Run_Push(1);
        f.Run(1.05);
        f.Gm.Run_Push(2);
        // Seat 1 pushed at 0.3 s and was counted; seat 2 came at 1.35 s, after the window. At 1.95
        // s the counted glove has had time to go home, so the two distances tell the cases apart.
        f.Run(0.6);
        var bell = f.Gm.bell_anchor.WorldPosition;
        Assert.True((f.Gm.table_gloves[2].WorldPosition - bell).Length() < 1, "the late glove is not pulled back");
        Assert.True((f.Gm.table_gloves[1].WorldPosition - bell).Length() > 50, "the counted glove went home");
    }

    [Theory]
    [InlineData(true, 9.95, 11.1)]
    [InlineData(false, 4.95, 6.1)]
    public void A_push_blocks_dealing_for_its_resolution(bool right, double from, double to)
    {
        using var f = new MatchFixture();
        // With 1000 health nobody dies from the push, which would end the match and stop the
        // dealing.
        f.SeatAndPlay(MatchFixture.Player("a", hp: 1000), MatchFixture.Player("b", hp: 1000));
        if (right) f.Deal(1, 1, 1, 1, 1);
        else f.Deal(1, 1, 1);
        var dealtAt = -1.0;
        f.Gm.Run_Push(0);
        f.Host.Start(f.Gm.CO_Next());
        var before = f.Gm.next;
        var start = f.Host.Time;
        // Steps one frame at a time to catch the first change of next. No time passes between the
        // push and start, so the delay counts from the push. If nothing is dealt within 12 s,
        // dealtAt stays at -1 and the range check fails.
        while (f.Host.Time - start < 12 && dealtAt < 0)
        {
            f.Host.Step();
            if (f.Gm.next != before) dealtAt = f.Host.Time - start;
        }
        Assert.InRange(dealtAt, from, to);
    }

    [Fact]
    public void A_push_judges_the_table_shown_when_it_is_delivered()
    {
        using var f = ThreeSeats();
        f.Deal(0, 0, 0, 0, 0);
        f.Deal(1);
        f.Deal(1);
        f.Deal(1);
        // The five pictures of kind 0 made a right table at first, but the later cards have
        // covered them by now. The push is judged on what is showing, three of kind 1 and one of
        // kind 3, and costs 30.
        f.Deal(3);
        Assert.False(f.Gm.isRight);
        f.Gm.Run_Push(0);
        f.Run(4);
        Assert.Equal(70, f.P(0).hp);
    }

    [Fact]
    public void The_local_bell_works_only_in_play_and_a_dead_local_seat_stays_silent()
    {
        using var f = ThreeSeats();
        f.Gm.gameState = GameState.ready;
        f.Gm.OfflinePush();
        Assert.Empty(f.Gm.pushNums);

        f.Gm.gameState = GameState.play;
        f.Gm.btn_bell_offline.Active = true;
        f.Gm.btn_bell_offline.Interactable = true;
        f.Deal(0, 0);
        f.Host.Ui.Click("btn_bell_offline");
        Assert.Equal([1], f.Gm.pushNums);
        // Health is emptied after the push has been counted, so the death falls into its
        // resolution. Because seat 1 is the local one, the manager's own isDie is set too and the
        // bell is switched off.
        f.P(1).hp = 0;
        f.Run(6);
        Assert.True(f.P(1).isDie);
        Assert.True(f.Gm.isDie);
        Assert.False(f.Gm.btn_bell_offline.Interactable);
    }
}
