/*
 * Builds the clan screens and their managers, then ties them to the lobby and the information
 * card. Build creates the three views under the root, passes one shared ClanInfo to the managers,
 * and registers each manager together with the root node of its view. Built fetches managers from
 * the host, so it needs Build and the parts that own the card and the lobby to have registered
 * theirs first. Where the card or the lobby is missing, that link is left out and the clan screens
 * still exist.
 */
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>
/// The clans' share of "inGame": the clan list, the clan view with its panels and the creation panel,
/// their managers, and the lobby's clan entry in the bottom bar.
/// </summary>
public sealed class ClanPart : IScreenPart
{
    public const int MenuOrder = 40;

    public void Build(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the clan part");
        var loc = app.Host.Localization;
        var images = app.Db.ImageDb;

        var listView = new ClanListView(root, loc);
        var infoView = new ClanInfoView(root, loc, images);
        var createView = new ClanCreatorView(root, loc, images);

        var info = new ClanInfo(app, infoView, ui);
        var list = new ClanListManager(app, listView, info, ui);
        // ClanInfo and ClanListManager refer to each other; the list takes info in its
        // constructor, so the way back can only be set once both exist.
        info.List = list;
        var manager = new ClanManager(app, info, ui) { List = list };
        // Chat is a function looked up at each use, so a chat registered after this Build is still
        // found, and null stands for no chat.
        var creator = new ClanCreator(app, createView, info, ui)
        {
            Chat = () => managers.Has<IClanChat>() ? app.Get<IClanChat>() : null,
        };
        listView.btn_create_clan.Clicked += creator.OpenCreator;

        managers.Register(info, infoView.Root);
        managers.Register(list, listView.Root);
        managers.Register(manager, infoView.Root);
        // Registers the same object a second time, so code that knows only the interface can ask
        // for it.
        managers.Register<Social.IClanNotices>(manager, infoView.Root);
        managers.Register(creator, createView.Root);
        managers.Register(new ClanSetup(app, info, ui), infoView.Root);
        managers.Register(new ClanRequest(app, info, ui), infoView.Root);
    }

    public void Built(ClientApp app, Node root)
    {
        // The information card opens a clan here and closes the clan panels when it opens the gift shop.
        if (app.Host.Managers.Has<ShowInfo>() && app.Get<ShowInfo>() is { } card && app.Get<ClanInfo>() is { } clanInfo)
        {
            card.OpenClanInfo = clanInfo.OpenClanInfo;
            card.CloseForGift.Add(() =>
            {
                if (clanInfo.isOpen) clanInfo.CloseClanInfoNoRefresh();
                if (app.Get<ClanListManager>() is { isOpen: true } clanList) clanList.CloseClanListNoRefresh();
            });
        }

        // Each call moves its node to the end, so the order finishes as list, info, creation,
        // shell, which keeps the shell above the clan panels. Reordering these lines changes what
        // covers what.
        root.Find("clan_list_root")?.SetAsLastSibling();
        root.Find("clan_info_root")?.SetAsLastSibling();
        root.Find("clan_create_root")?.SetAsLastSibling();
        root.Find("shell")?.SetAsLastSibling();

        // Without a lobby or a clan list the method ends here, so work that needs neither belongs
        // above this line.
        if (!app.Host.Managers.Has<LobbyManager>() || app.Get<LobbyManager>() is not { } lobby || app.Get<ClanListManager>() is not { } list) return;
        var entry = lobby.View.AddMenuButton("btn_clan", "icon/clan", "k_clan", MenuOrder);
        var badge = NodeKit.Picture(entry, "notice_clan", "ui/badge_dot", 50, 55, 46, 46);
        badge.SetActive(false);
        list.notice_clan = badge;
        entry.Clicked += list.OpenClanList;
    }
}
