/*
 * Checks where the features' buttons land in the lobby: first on a bare LobbyView with a handful
 * of entries, then in the whole game, where the shop is also opened and closed through its own
 * buttons.
 */
using Quorbel.Client.Lobby;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Lobby;

public class LobbyEntriesTests
{
    [Fact]
    public void Feature_entries_keep_their_order_whatever_order_the_features_add_them_in()
    {
        var root = new Node("inGame") { Size = new(1080, 1920) };
        var view = new LobbyView(root, new Localization(new GameLog(null)));

        // Added as 20, 10, 30 on purpose. Both the child order and the x positions must follow the
        // last argument, so sorting just one of them would fail.
        var quest = view.AddMenuButton("btn_quest", "icon/quest", "k_quest", 20);
        var shop = view.AddMenuButton("btn_shop", "icon/shop", "k_shop", 10);
        var rank = view.AddMenuButton("btn_ranking", "icon/ranking", "k_ranking", 30);

        Assert.Equal(new[] { "btn_shop", "btn_quest", "btn_ranking" }, view.p_menu.Children.Select(c => c.Name));
        Assert.True(shop.LocalPosition.X < quest.LocalPosition.X && quest.LocalPosition.X < rank.LocalPosition.X);
    }

    [Fact]
    public void The_whole_game_puts_the_shop_on_the_bottom_bar_and_the_special_chest_in_the_right_column()
    {
        using var app = Support.WholeGameLobby.Start();
        var ui = app.Host.Ui;
        Assert.Equal("p_menu", ui.Find("btn_shop").Parent!.Name);
        Assert.Equal("p_side_right", ui.Find("btn_special_chest").Parent!.Name);

        Support.WholeGameLobby.ShowLobby(app);
        ui.Click("btn_shop");
        Assert.True(ui.IsShown("p_shop"));
        // Gives the shop half a second to finish opening before its close button is pressed.
        app.RunManual(0.5);
        ui.Click("btn_close_shop");
        Assert.False(ui.IsShown("p_shop"));
    }
}
