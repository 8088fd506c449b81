namespace Quorbel.Client.Tests.Online;

/// <summary>Quick play as a person starts it: the lobby's button, the options, the search.</summary>
internal static class QuickPlay
{
    /// <summary>Opens the options, sets them and starts the search; waits for the room unless told not to.</summary>
    public static void Search(OnlineTable table, OnlinePlayer p, bool team = false, bool item = false, int card = 0, bool waitForRoom = true)
    {
        table.RunUntil(() => p.TryClick("btn_quick_play"), "the quick-play button", 10);
        table.RunUntil(() => p.Ui.IsShown("p_quick_option") && !p.Ui.IsShown("p_load"), "the quick-play options", 10);
        if (team) p.Ui.Click("btn_team_play");
        if (item) p.Ui.Click("btn_item_play");
        if (card != 0) p.Ui.Click($"obj_game_type_{card}");
        p.Ui.Click("btn_search_player");
        if (waitForRoom) table.RunUntil(() => p.Relay.InRoom, "the quick-play room", 5);
    }
}
