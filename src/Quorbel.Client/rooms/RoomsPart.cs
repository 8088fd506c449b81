using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The rooms' share of "inGame": the quick-play option screen, the room list, the waiting overlay's contents,
/// the lobby's quick-play and custom-room buttons, and <see cref="RelayManager"/>, <see cref="StartManager"/>,
/// <see cref="RoomCreator"/> and <see cref="ChangeServer"/>. Built after the shell, the lobby and the match.
/// </summary>
public sealed class RoomsPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var ui = managers.Has<UIManager>() ? app.Get<UIManager>()! : throw new InvalidOperationException("the rooms need the shell built first");
        var lobby = managers.Has<LobbyManager>() ? app.Get<LobbyManager>() : null;
        var relay = app.Platform.Relay;
        var view = new RoomsView(root, app.Host.Localization, ui.p_wait_player, ui.p_match_on, lobby?.p_game_select);
        var node = root.Add(new Node("rooms_managers"));

        var changeServer = new ChangeServer(app, relay, view, node);
        var relayManager = new RelayManager(app, relay, view, node, changeServer);
        var creator = new RoomCreator(app, relay, view.text_match_level);
        var start = new StartManager(app, relay, view, node);
        managers.Register(changeServer, node);
        managers.Register(relayManager, node);
        managers.Register(creator, node);
        managers.Register(start, node);
        view.change_Serv_btn.Clicked += changeServer.OpenChangeServer;

        // The relay outlives the screen: a rebuilt screen must not leave the old managers listening.
        node.Destroyed += _ =>
        {
            relayManager.Detach();
            changeServer.Detach();
        };
    }

    /// <summary>The result screen, when present, draws the reward preview and starts the next search.</summary>
    public void Built(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        if (!managers.Has<GameOverManager>()) return;
        var go = app.Get<GameOverManager>()!;
        var start = app.Get<StartManager>()!;
        start.RefreshRewardPreview = go.ShowPreviewReward;
        app.Get<ChangeServer>()!.RefreshRewardPreview = go.ShowPreviewReward;
        go.SearchPlayer += start.SearchPlayer;
    }
}
