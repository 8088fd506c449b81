/*
 * Checks that a match stops completely when its session ends, whatever ends it. Each test seats
 * players, calls Begin with options, lets the manual clock run and then ends the match by
 * reloading the screen, by a lost connection or by leaving. Counters taken right after the end are
 * compared again after more time or more input, so anything still running would show up as a
 * difference.
 */
using System.Text.Json;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;

namespace Quorbel.Client.Tests.Match;

/// <summary>A match lives exactly as long as its session: begun from its options, ended in one place, silent afterwards.</summary>
public class MatchSessionTests
{
    [Fact]
    public void Reloading_the_match_screen_mid_match_leaves_nothing_of_the_old_match_running()
    {
        using var f = new MatchFixture(seed: 11);
        // Only computer seats play, so the match goes on for 12 s without any input from the test.
        f.Seat(MatchFixture.Player("bot0", ai: true), MatchFixture.Player("bot1", ai: true), MatchFixture.Player("bot2", ai: true));
        var old = f.Gm;
        var session = old.Begin(new MatchOptions { IsPvP = true, IsItem = true, CardType = 1 });
        f.Run(12);
        Assert.Equal(GameState.play, old.gameState);
        Assert.True(session.RunningCount > 0);

        // The fixture keeps its reference to the first GameManager, so f.Gm and old still mean the
        // destroyed one; the new one has to be fetched through App.Get.
        f.App.LoadInGame();
        Assert.Equal(MatchEndReason.Unloaded, session.EndReason);
        Assert.Equal(0, session.RunningCount);
        var dealt = old.next;
        var cards = f.Cues.Count(c => c == SoundClips.CardOpen);
        var bells = f.Cues.Count(c => c == SoundClips.Bell);
        f.Run(20);

        Assert.Equal(dealt, old.next);                                       // no dealing onto the destroyed table
        Assert.Equal(cards, f.Cues.Count(c => c == SoundClips.CardOpen));    // nor its sounds
        Assert.Equal(bells, f.Cues.Count(c => c == SoundClips.Bell));
        Assert.False(f.App.Get<GameManager>()!.IsLive);                       // the new screen starts without a match
    }

    [Fact]
    public void An_online_match_ended_by_a_lost_connection_goes_to_the_lobby_sends_nothing_and_hears_nothing()
    {
        var relay = new RecordingRelay("me") { Master = true };
        using var f = new MatchFixture(relay: relay);
        f.Seat(MatchFixture.Player("me"), MatchFixture.Player("bot", ai: true));
        var ended = new List<MatchEndReason>();
        f.Gm.Ended += ended.Add;
        var session = f.Gm.Begin(new MatchOptions { IsPvP = true, IsOnline = true });
        f.Run(8);
        // Proves that this client was dealing over the relay before the end; without it, the
        // unchanged count further down would prove nothing.
        Assert.Contains(relay.Sent, s => s.Content.StartsWith("[\"ShowCard\"", StringComparison.Ordinal));

        f.Gm.End(MatchEndReason.ConnectionLost);
        f.Gm.End(MatchEndReason.GameOver);                                   // a second end changes nothing
        // The first reason stays and Ended is raised once, although End was called twice with
        // different reasons.
        Assert.Equal([MatchEndReason.ConnectionLost], ended);
        Assert.Equal(MatchEndReason.ConnectionLost, session.EndReason);
        Assert.Empty(f.Outcomes);
        Assert.False(f.Gm.p_game.Active);
        Assert.All(GameManager.LobbyPanels.Select(n => f.Root.FindDeep(n)).OfType<Quorbel.Engine.Scene.Node>(), n => Assert.True(n.Active, n.Name));

        var sent = relay.Sent.Count;
        f.Gm.OnlinePush();
        f.Run(5);
        Assert.Equal(sent, relay.Sent.Count);
        var next = f.Gm.next;
        // The card is a JSON string inside the JSON array, hence the double escaping. An ended
        // match must ignore it, so next stays where it was.
        using var card = JsonDocument.Parse("[\"ShowCard\",\"{\\\"count\\\":1,\\\"types\\\":[0]}\"]");
        f.App.Get<RoomEventManager>()!.OnEvent(1, card.RootElement);
        Assert.Equal(next, f.Gm.next);
    }

    [Fact]
    public void Options_changed_while_a_match_runs_wait_for_the_next_match()
    {
        using var f = new MatchFixture(seed: 5);
        f.Seat(MatchFixture.Player("bot0", ai: true), MatchFixture.Player("bot1", ai: true));
        var gm = f.Gm;
        gm.isItem = true;
        gm.card_type = 2;
        gm.Begin(gm.CurrentOptions);
        f.Run(3);

        // A waiting-room toggle or a room property arriving mid-match.
        gm.isItem = false;
        gm.isTeam = true;
        gm.card_type = 0;
        // While the match runs, the getters keep answering with the options it began with, and the
        // values just written are held back. End makes them visible: isItem reads true here and
        // false after it.
        Assert.True(gm.isItem);
        Assert.False(gm.isTeam);
        Assert.Equal(2, gm.card_type);

        gm.End(MatchEndReason.Left);
        Assert.False(gm.isItem);
        Assert.True(gm.isTeam);
        Assert.Equal(new MatchOptions { IsItem = false, IsTeam = true, CardType = 0 }, gm.CurrentOptions);
    }
}
