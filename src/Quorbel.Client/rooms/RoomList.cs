using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>One row of the custom-room list: draws a room from the lobby's entry and joins it on a tap.</summary>
public sealed class RoomList
{
    public const string SpriteOpen = "icon/play";
    public const string SpriteLock = "icon/lock";

    private readonly ClientApp app;
    private readonly IRelayClient relay;

    public RoomList(ClientApp app, IRelayClient relay, Node parent, RelayRoomInfo info)
    {
        this.app = app;
        this.relay = relay;
        (row, text_roomInfo, img_state, p_playing) = RoomsView.RoomRow(parent, info.Name);
        row.Clicked += JoinRoom;
        roomInfo = info;
    }

    private readonly Button row;

    public Node Row => row;
    public Text text_roomInfo { get; }
    public Image img_state { get; }
    public Node p_playing { get; }
    public RelayRoomInfo roomInfo { get; private set; }
    public string room_name { get; private set; } = "";
    /// <summary>Always empty: the lobby never carries a room's password.</summary>
    public string room_pw { get; private set; } = "";
    public bool isPW { get; private set; }
    public bool isItem { get; private set; }
    public bool isTeam { get; private set; }

    /// <summary>Draws the row from the room's lobby entry.</summary>
    public void RoomSetup(RelayRoomInfo info)
    {
        roomInfo = info;
        p_playing.SetActive(true);
        room_name = info.Name;
        var props = info.Properties;
        isPW = props.ReadBool("isPW");
        // Only the flag is listed: the password itself stays with the relay, which checks it on join.
        img_state.PictureKey = isPW ? SpriteLock : SpriteOpen;
        isItem = props.ReadBool("isItem");
        isTeam = props.ReadBool("isTeam");
        text_roomInfo.Content = "[" + info.PlayerCount + "/4] " + app.Host.TransText(isItem ? "k_room_item" : "k_room_no_item") + app.Host.TransText(isTeam ? "k_room_team" : "k_room_solo")
            + "\n<color=#FFF000>" + room_name + "</color>";
        p_playing.SetActive(!info.IsOpen);
    }

    /// <summary>A tap: a locked room asks for its password first, an open one is joined.</summary>
    public void JoinRoom()
    {
        if (app.Host.Managers.Has<GameManager>() && app.Get<GameManager>() is { } gm)
        {
            gm.isItem = isItem;
            gm.isTeam = isTeam;
        }
        if (isPW)
        {
            if (app.Host.Managers.Has<IWaitingRoom>()) app.Get<IWaitingRoom>()!.OpenPasswordPanel(room_name, room_pw);
            return;
        }
        app.Get<UIManager>()?.OpenLoading();
        relay.JoinRoom(room_name);
    }

    public void Destroy() => row.Destroy();
}
