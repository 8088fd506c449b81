using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>
/// The result screen's share of "inGame": its view and <see cref="GameOverManager"/>. Add after the
/// economy part; a registered <see cref="GameManager"/> hands its ended matches here.
/// </summary>
public sealed class GameOverPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the result screen");
        var goods = app.Get<GoodsManager>() ?? throw new InvalidOperationException("the economy part builds before the result screen");
        var quests = app.Get<QuestManager>()!;
        var view = new GameOverView(root);
        var manager = new GameOverManager(app, view, root, EconomyPart.ProfileOf(app), ui, goods, quests, app.Host.Managers.Get<IAdMoments>()!);
        app.Host.Managers.Register(manager, view.Root);
        app.Host.Managers.Register<IGameResultSink>(manager);
    }

    public void Built(ClientApp app, Node root)
    {
        var manager = app.Get<GameOverManager>();
        if (manager is null) return;
        if (app.Host.Managers.Has<GameManager>() && app.Get<GameManager>() is { } gm)
        {
            gm.Results = manager;
            manager.Gm = gm;
        }
        // The lobby shows the level, experience and points the match brought.
        if (app.Host.Managers.Has<Lobby.LobbyManager>() && app.Get<Lobby.LobbyManager>() is { } lobby)
            manager.LobbyRefresh += lobby.SetPlayerInfo;
        // Above the match and lobby, below the currencies' reward panel and the shell.
        manager.View.Root.SetAsLastSibling();
        app.Get<GoodsManager>()?.View.Root.SetAsLastSibling();
        root.Find("shell")?.SetAsLastSibling();
    }
}
