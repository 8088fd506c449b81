using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Lobby;

/// <summary>
/// The information card's share of "inGame": its view and <see cref="ShowInfo"/>, opened by the lobby's
/// own-card button and by every list that shows players.
/// </summary>
public sealed class ProfilePart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var view = new ShowInfoView(root, app.Host.Localization);
        app.Host.Managers.Register(new ShowInfo(app, view), view.p_ShowInfo);
    }

    public void Built(ClientApp app, Node root)
    {
        var info = app.Get<ShowInfo>();
        if (info is null) return;
        if (app.Host.Managers.Has<LobbyManager>() && app.Get<LobbyManager>() is { } lobby)
            lobby.Hooks.ShowInfoCard = id => info.ShowUserInfo(id);
    }
}
