/*
 * Checks what an online client puts on the relay and what only the master may send. RecordingRelay
 * stores each message and returns none, so effects that wait for a message to come back do not
 * happen by themselves. Where a test needs the next stage, it calls the receiving method by hand,
 * as the relay's delivery would. Most tests run once as master and once as an ordinary client,
 * which must send no cards or computer pushes.
 */
using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Match;

public class OnlineSendingTests
{
    /// <summary>
    /// The match flags are set before seating, and the bell is switched on by hand because
    /// SeatAndPlay skips the start sequence. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (MatchFixture F, RecordingRelay Relay) Online(bool master)
    {
        var relay = new RecordingRelay("me") { Master = master };
        var f = new MatchFixture(relay: relay);
        f.Gm.isOnline = true;
        f.Gm.isPvP = true;
        f.Gm.isItem = true;
        f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("bot", ai: true), MatchFixture.Player("c"));
        f.Gm.btn_bell_online.Active = true;
        f.Gm.btn_bell_online.Interactable = true;
        return (f, relay);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_master_deals_and_a_card_goes_out_flushed_without_being_shown_before_it_returns(bool master)
    {
        var (f, relay) = Online(master);
        using var _ = f;
        f.Host.Start(f.Gm.CO_PunNext());
        f.Run(3.05);
        var cards = relay.Sent.Where(s => s.Code == 1 && s.Content.StartsWith("[\"ShowCard\"")).ToList();
        Assert.Equal(master ? 3 : 0, cards.Count);
        Assert.All(cards, c => Assert.True(c.Flushed));
        // Sending does not place the card: the table changes only when the message returns, for
        // the master as well.
        Assert.Equal(0, f.Gm.next);
    }

    [Fact]
    public void A_bell_push_goes_out_as_code_0_with_the_seat_and_counts_only_when_delivered()
    {
        var (f, relay) = Online(false);
        using var _ = f;
        f.Host.Ui.Click("btn_bell_online");
        var push = Assert.Single(relay.Sent);
        Assert.Equal((byte)0, push.Code);
        Assert.Equal("0", push.Content);
        Assert.True(push.Flushed);
        Assert.Empty(f.Gm.pushNums);
        // The button is locked on sending, before delivery, so a second click cannot send the same
        // push again.
        Assert.False(f.Gm.btn_bell_online.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Computer_pushes_target_and_damage_are_sent_by_the_master_only(bool master)
    {
        var (f, relay) = Online(master);
        using var _ = f;
        f.Deal(0, 0, 0);
        f.Deal(0, 0);
        // One second covers the fixture's longest reaction time of 0.9 s.
        f.Run(1);
        var pushes = relay.Sent.Where(s => s.Code == 0).ToList();
        Assert.Equal(master ? ["1"] : [], pushes.Select(p => p.Content));
        Assert.All(pushes, p => Assert.False(p.Flushed));

        // The push comes back from the relay: every client runs it; the master closes the window with its verdict,
        // then picks the target and the damage.
        f.Gm.Run_Push(1);
        f.Run(1.05);
        Assert.Equal(master, relay.Sent.Any(s => s.Content == "[\"PushVerdict\",1,\"1\",1,\"\"]"));
        // Called for both roles, since a verdict reaches the master and the others alike; without
        // it the match would not move on to choosing a target.
        f.Gm.ApplyVerdict(1, [1], right: true, penalised: []);
        f.Run(1 + 1 + 0.1);
        Assert.Equal(master, relay.Sent.Any(s => s.Content.StartsWith("[\"EnemyAutoSelect\"")));
        f.Gm.OnEnemyAutoSelect(0);
        f.Run(2);
        var attack = relay.Sent.Where(s => s.Content.StartsWith("[\"Attack\"")).ToList();
        Assert.Equal(master ? 1 : 0, attack.Count);
        // The attack was sent but never came back, so no health is lost yet.
        Assert.Equal(100, f.P(0).hp);
    }

    [Fact]
    public void An_item_use_is_sent_with_its_name_and_seat()
    {
        var (f, relay) = Online(false);
        using var _ = f;
        f.Gm.items.bar.Active = true;
        f.Gm.items.ItemSetup();
        var slot = f.Gm.items.items[0];
        slot.RunItem();
        var sent = Assert.Single(relay.Sent);
        // The kind in the slot is not fixed, so the expected name is built from the slot itself;
        // the last value is the local seat, 0.
        Assert.Equal($"[\"UseItem\",\"{(ItemKind)slot.action}\",0]", sent.Content);
    }
}
