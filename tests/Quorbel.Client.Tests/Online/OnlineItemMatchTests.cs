using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// An item match through the relay core, which binds every seat-bearing event to its sender: the person's own item
/// uses and ice, the master's item uses, ice and pushes for its computer players all get through, and nothing is refused.
/// </summary>
public sealed class OnlineItemMatchTests
{
    [Fact]
    public async Task A_person_and_three_computer_players_use_items_in_a_team_item_match_and_the_relay_refuses_none()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("아이템");
        table.RunUntil(() => a.TryClick("btn_quick_play"), "the quick-play button", 10);
        table.RunUntil(() => a.Ui.IsShown("p_quick_option") && !a.Ui.IsShown("p_load"), "the quick-play options", 10);
        a.Ui.Click("btn_team_play");
        a.Ui.Click("btn_item_play");
        a.Ui.Click("btn_search_player");
        table.RunUntil(() => a.Gm.gameState == GameState.play, "play", 30);
        Assert.True(a.Gm.isItem);

        table.RunUntil(() => a.Gm.gameState == GameState.gameOver, "end of the match", 900, () =>
        {
            a.PlayLikeAPerson();
            for (int i = 0; i < 4; i++) a.TryClick($"item_{i}");
            foreach (var p in a.Gm.brix_players)
                if (p.btn_ice.IsUsable) a.TryClick($"player_{p.playerNum}/btn_ice");
        });

        Assert.DoesNotContain(a.Errors, e => e.Contains("RaiseEvent failed"));
        var uses = a.Record.Applied.Where(e => e.StartsWith("[\"UseItem\"", StringComparison.Ordinal) || e.StartsWith("[\"SelectIce\"", StringComparison.Ordinal)).ToList();
        Assert.Contains(uses, e => e.EndsWith(",0]", StringComparison.Ordinal));    // the person's own seat
        Assert.Contains(uses, e => !e.EndsWith(",0]", StringComparison.Ordinal));   // a computer player's, sent by the master
        Assert.Contains(a.Record.Pushes, p => p != "push 0");
    }
}
