using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The shop's and chests' share of "inGame": their views, <see cref="ShopManager"/> and
/// <see cref="ChestManager"/>, the currency manager's chest and gift hooks, and the lobby's shop entry
/// (bottom bar) and special-chest entry (right column). Add after the economy part.
/// </summary>
public sealed class ShopPart : IScreenPart
{
    public const int ShopMenuOrder = 10;
    public const int SpecialChestOrder = 40;

    public void Build(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the shop part");
        var goods = app.Get<GoodsManager>() ?? throw new InvalidOperationException("the economy part builds before the shop part");
        var quests = app.Get<QuestManager>() ?? throw new InvalidOperationException("the economy part builds before the shop part");
        var db = app.Db;

        var shopView = new ShopView(root, app.Host.Localization, db.ImageDb);
        var shop = new ShopManager(app, shopView, db, ui, goods, quests);
        managers.Register(shop, shopView.Root);

        var chestView = new ChestView(root, app.Host.Localization, db.ImageDb);
        var chests = new ChestManager(app, chestView, db, ui, goods, shop);
        managers.Register(chests, chestView.Root);

        goods.OpenChest = type =>
        {
            if (type == "S") chests.OpenSpecialChest();
            else chests.OpenChest();
        };
        goods.GiftItem = chests.GetGift;
    }

    /// <summary>The shop and the chest panel lie above the lobby; the currency panels and the shell stay on top of them.</summary>
    public void Built(ClientApp app, Node root)
    {
        var shop = app.Host.Managers.Has<ShopManager>() ? app.Get<ShopManager>() : null;
        if (shop is not null && app.Host.Managers.Has<ShowInfo>()) app.Get<ShowInfo>()!.OpenGiftShop = (skin, id, nick) => shop.OpenGiftShop(id, nick, skin);
        shop?.View.Root.SetAsLastSibling();
        if (app.Host.Managers.Has<ChestManager>() && app.Get<ChestManager>() is { } chests)
        {
            chests.View.Root.SetAsLastSibling();
            if (app.Host.Managers.Has<LobbyManager>() && app.Get<LobbyManager>() is { } lobby && shop is not null)
            {
                lobby.View.AddMenuButton("btn_shop", "icon/shop", "k_shop", ShopMenuOrder).Clicked += shop.OpenShopLobby;
                lobby.View.AddSideButton("btn_special_chest", "chest/special", SpecialChestOrder).Clicked += chests.SpecialChest;
            }
        }
        if (app.Host.Managers.Has<GoodsManager>() && app.Get<GoodsManager>() is { } goods) goods.View.Root.SetAsLastSibling();
        root.Find("shell")?.SetAsLastSibling();
    }
}
