using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The currencies' and quests' share of "inGame": their views and <see cref="GoodsManager"/>,
/// <see cref="QuestManager"/> and the ad moments (unless the ads feature registered its own).
/// Add after the shell: <c>app.InGame.Parts.Add(new EconomyPart());</c>
/// </summary>
public sealed class EconomyPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var db = ProfileOf(app);
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the economy part");
        if (!managers.Has<IAdMoments>())
            managers.Register<IAdMoments>(new PlatformAdMoments(app.Platform.Ads, ui, app.Sound, db, app.Host.Log));
        var ads = managers.Get<IAdMoments>()!;

        var goodsView = new GoodsView(root, db.ImageDb);
        var goods = new GoodsManager(app, goodsView, db, ui, ads);
        managers.Register(goods, goodsView.Root);

        var questView = new QuestView(root);
        var quests = new QuestManager(app, questView, db, ui, goods);
        managers.Register(quests, questView.Root);
    }

    /// <summary>Panels open above the lobby: the reward panel and the fly layer stay on top of the other parts.</summary>
    public void Built(ClientApp app, Node root)
    {
        var goods = app.Get<GoodsManager>();
        if (goods is null) return;
        // The always-shown widgets stay where the economy was built, under the panels of later parts;
        // only the reward panel, the store and the flying icons go on top.
        var widgets = root.Add(new Node("goods_widgets") { Size = goods.View.Root.Size });
        widgets.SiblingIndex = goods.View.Root.SiblingIndex;
        goods.View.p_goods_bar.SetParent(widgets);
        goods.View.btn_free_gold.SetParent(widgets);
        if (app.Get<QuestManager>() is { } questManager) questManager.View.btn_quest.SetParent(widgets);
        goods.View.p_reward.SetAsLastSibling();
        goods.View.fly_layer.SetAsLastSibling();
        goods.View.Root.SetAsLastSibling();
        root.Find("shell")?.SetAsLastSibling();

        // The lobby starts the currencies and the timer once per sign-in, after the profile is loaded.
        if (app.Host.Managers.Has<Lobby.LobbyManager>() && app.Get<Lobby.LobbyManager>() is { } lobby && app.Get<QuestManager>() is { } quests)
        {
            // The balance bar, the free-gold button and the quest button belong to the lobby: they show
            // with it, under the sign-in screen, the match and every panel, and never over them.
            var lobbyView = lobby.View;
            goods.View.p_goods_bar.SetParent(lobbyView.p_lobby, lobbyView.p_top_bar.SiblingIndex + 1);
            goods.View.btn_free_gold.SetParent(lobbyView.p_lobby, goods.View.p_goods_bar.SiblingIndex + 1);
            quests.View.btn_quest.SetParent(lobbyView.p_lobby, goods.View.btn_free_gold.SiblingIndex + 1);
            lobby.Hooks.Goods.Add(goods.InitGoods);
            lobby.Hooks.Goods.Add(goods.StartTimer);
            lobby.Hooks.MainQuestGood.Add(good =>
            {
                if (!quests.CheckDoneQuest(QuestManager.MainQuest, 0)) quests.AddClearValue(QuestManager.MainQuest, 0, good);
            });
        }
    }

    /// <summary>The client's profile store.</summary>
    public static DBManager ProfileOf(ClientApp app) => app.Db;
}
