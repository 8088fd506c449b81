using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The custom rooms' share of "inGame": the room list's create and search controls, the create and password
/// panels, and the waiting room with <see cref="RoomManager"/> (registered as the <see cref="IWaitingRoom"/> that
/// room events and the relay callbacks reach). Built after the rooms part, whose room list it extends.
/// </summary>
public sealed class WaitingRoomPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        if (!managers.Has<RoomCreator>()) throw new InvalidOperationException("the waiting room needs the rooms part built first");
        var roomList = root.FindDeep("p_room_list") ?? throw new InvalidOperationException("the waiting room needs the room list");
        var view = new WaitingRoomView(root, app.Host.Localization, roomList);
        var node = root.Add(new Node("waiting_room_managers"));
        var rm = new RoomManager(app, app.Platform.Relay, view, roomList, node);
        managers.Register(rm, node);
        managers.Register<IWaitingRoom>(rm, node);
        app.Get<RoomCreator>()!.UseCustomRooms(view, rm);
        if (roomList.FindDeep("btn_close_room_list") is Button close) close.Clicked += rm.CloseRoomList;
        node.Destroyed += _ => rm.Detach();
    }

    /// <summary>The start button goes to the start checks; the result screen brings a custom room back here.</summary>
    public void Built(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var rm = app.Get<RoomManager>()!;
        if (managers.Has<StartManager>())
        {
            var start = app.Get<StartManager>()!;
            start.btn_start_custom_game = rm.obj_btn_start;
            rm.obj_btn_start.Clicked += start.GameStart;
        }
        if (managers.Has<GameOverManager>()) app.Get<GameOverManager>()!.ReturnedToWaitingRoom += rm.ReturnedToWaitingRoom;
        // Kick buttons follow the seats and the master.
        if (managers.Has<RoomEventManager>()) app.Get<RoomEventManager>()!.Dispatched += (code, _) =>
        {
            if (code == Quorbel.Protocol.Relay.RoomEventCodes.Room) rm.RefreshKickButtons();
        };
    }
}
