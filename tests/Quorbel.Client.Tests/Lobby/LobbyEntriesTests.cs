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

        var quest = view.AddMenuButton("btn_quest", "icon/quest", "k_quest", 20);
        var shop = view.AddMenuButton("btn_shop", "icon/shop", "k_shop", 10);
        var rank = view.AddMenuButton("btn_ranking", "icon/ranking", "k_ranking", 30);

        Assert.Equal(new[] { "btn_shop", "btn_quest", "btn_ranking" }, view.p_menu.Children.Select(c => c.Name));
        Assert.True(shop.LocalPosition.X < quest.LocalPosition.X && quest.LocalPosition.X < rank.LocalPosition.X);
    }
}
