using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Ranking;

/// <summary>
/// The ranking's and the hall of fame's share of "inGame": their views and managers, and their lobby
/// entries (the ranking on the bottom bar, the hall of fame in the right column).
/// </summary>
public sealed class RankingPart : IScreenPart
{
    public const int MenuOrder = 30;
    public const int SideOrder = 40;

    public void Build(ClientApp app, Node root)
    {
        var loc = app.Host.Localization;
        void ShowCard(string id)
        {
            if (app.Host.Managers.Has<ShowInfo>()) app.Get<ShowInfo>()!.ShowUserInfo(id);
            else app.Host.Log.LogError("no information card to open");
        }
        var rankView = new RankView(root, loc);
        app.Host.Managers.Register(new RankManager(app, rankView, ShowCard), rankView.p_rank);
        var hofView = new HOFView(root, loc);
        app.Host.Managers.Register(new HOF_Manager(app, hofView, ShowCard), hofView.p_hof);
    }

    public void Built(ClientApp app, Node root)
    {
        var rank = app.Get<RankManager>();
        var hof = app.Get<HOF_Manager>();
        if (rank is null || hof is null) return;
        if (app.Host.Managers.Has<ShowInfo>()) app.Get<ShowInfo>()!.CloseForGift.Add(() => { if (rank.isOpen) rank.CloseRankNoRefresh(); });
        if (!app.Host.Managers.Has<LobbyManager>() || app.Get<LobbyManager>() is not { } lobby) return;
        rank.Lobby = lobby.p_lobby;
        lobby.View.AddMenuButton("btn_ranking", "icon/ranking", "k_ranking", MenuOrder).Clicked += rank.OpenRank;
        lobby.View.AddSideButton("btn_hof", "icon/trophy", SideOrder).Clicked += () => hof.OpenHOF();
    }
}
