using System.Text.Json.Nodes;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>
/// Makes and finds rooms: the two quick-play operations (a random join by class and options and, when none
/// matches, a new two-seat quick-play room), and custom rooms — creating one, searching the list by name and
/// entering a locked one with its password. A custom room's password goes to the relay with the create or join
/// request and nowhere else; the lobby only lists the "isPW" flag.
/// </summary>
public sealed class RoomCreator
{
    public const int QuickPlayMaxPlayers = 2;
    public const int CustomMaxPlayers = 4;

    /// <summary>A custom room's properties, all listed in the lobby so rows can be drawn without joining.</summary>
    public static readonly IReadOnlyList<string> CustomLobbyKeys = ["game_type", "isPW", "nick", "isTeam", "isItem", "card_type", "bg"];

    /// <summary>The quick-play room's properties, all listed in the lobby so a random join can match them.</summary>
    public static readonly IReadOnlyList<string> QuickPlayLobbyKeys = ["game_type", "my_class", "isItem", "isTeam", "card_type"];

    private readonly ClientApp app;
    private readonly IRelayClient? relay;

    public RoomCreator(ClientApp app, IRelayClient? relay, Text text_match_level)
    {
        this.app = app;
        this.relay = relay;
        this.text_match_level = text_match_level;
    }

    public Text text_match_level { get; }

    /// <summary>The password switch of the create panel.</summary>
    public bool isPW { get; private set; }

    public Node? p_create_room => view?.p_create_room;
    public InputField? if_room_name => view?.if_room_name;
    public InputField? if_room_pw => view?.if_room_pw;
    public InputField? if_search_room => view?.if_search_room;
    public Node? p_pwRoom => view?.p_pwRoom;
    public InputField? if_join_room_pw => view?.if_join_room_pw;
    public RoomManager? rm { get; private set; }

    private WaitingRoomView? view;

    /// <summary>Binds the custom-room panels (built with the waiting room).</summary>
    public void UseCustomRooms(WaitingRoomView panels, RoomManager waitingRoom)
    {
        view = panels;
        rm = waitingRoom;
        panels.btn_open_create.Clicked += OpenCreateRoom;
        panels.btn_close_create.Clicked += () => app.Get<UIManager>()?.ClosePanel(panels.p_create_room);
        panels.btn_create_pw_switch.Clicked += SetPW;
        panels.btn_create_confirm.Clicked += CreateRoom;
        panels.btn_search_room.Clicked += SearchRoom;
        panels.if_search_room.Submitted += _ => SearchRoom();
        panels.btn_join_room_pw.Clicked += JoinRoomPW;
        panels.if_join_room_pw.Submitted += _ => JoinRoomPW();
    }

    /// <summary>The room list's create button: an empty form with the password off.</summary>
    public void OpenCreateRoom()
    {
        if (view is null) return;
        view.if_room_name.Text = "";
        view.if_room_pw.Text = "";
        isPW = false;
        DrawSwitch(quiet: true);
        app.Get<UIManager>()?.OpenPanel(view.p_create_room);
    }

    public void SetPW()
    {
        isPW = !isPW;
        DrawSwitch(quiet: false);
    }

    private void DrawSwitch(bool quiet)
    {
        if (view is null) return;
        if (quiet) UIManager.DrawToggle(view.create_toggle_pw_text, view.create_toggle_pw_bg, view.create_toggle_pw_rect, isPW);
        else app.Get<UIManager>()?.ChangeToggle(view.create_toggle_pw_text, view.create_toggle_pw_bg, view.create_toggle_pw_rect, isPW);
        view.if_room_pw.Interactable = isPW;
    }

    /// <summary>The create panel's confirm: a visible four-seat room of the typed name with the room options.</summary>
    public void CreateRoom()
    {
        if (relay is null || view is null) return;
        var ui = app.Get<UIManager>()!;
        var name = view.if_room_name.Text;
        if (string.IsNullOrWhiteSpace(name))
        {
            ui.OpenToast(ui.TransText("k_enter_roomname"));
            return;
        }
        app.Sound.Click();
        ui.OpenLoading();
        if (!isPW) view.if_room_pw.Text = "";
        var password = view.if_room_pw.Text;
        var locked = isPW && password.Length > 0;
        var gm = app.Get<GameManager>()!;
        var props = new JsonObject
        {
            ["game_type"] = "custom",
            ["isPW"] = locked,
            ["nick"] = app.Db.res_nick ?? "",
            ["isTeam"] = gm.isTeam,
            ["isItem"] = gm.isItem,
            ["card_type"] = gm.card_type,
            ["bg"] = gm.bg,
        };
        if (rm is not null)
        {
            rm.room_name = name;
            rm.room_pw = locked ? password : "";
        }
        relay.CreateRoom(name, new RelayRoomOptions(CustomMaxPlayers, IsVisible: true, IsOpen: true,
            CustomRoomProperties: props, LobbyPropertyKeys: CustomLobbyKeys.ToArray(), Password: locked ? password : null));
        view.p_create_room.SetActive(false);
    }

    /// <summary>The room list's search: an exact name among the listed custom rooms.</summary>
    public void SearchRoom()
    {
        if (relay is null || view is null) return;
        var ui = app.Get<UIManager>()!;
        app.Sound.Click();
        var name = view.if_search_room.Text;
        if (string.IsNullOrWhiteSpace(name))
        {
            ui.OpenToast(ui.TransText("k_enter_roomname"));
            return;
        }
        var rows = app.Host.Managers.Has<RelayManager>() ? app.Get<RelayManager>()!.dic_room : null;
        if (rows is null || !rows.TryGetValue(name, out var row))
        {
            ui.OpenToast(ui.TransText("k_not_find_room"));
            return;
        }
        if (!row.roomInfo.IsOpen)
        {
            ui.OpenToast(ui.TransText("k_isClose"));
            return;
        }
        if (row.isPW)
        {
            rm?.OpenPasswordPanel(row.room_name, row.room_pw);
            return;
        }
        ui.OpenLoading();
        relay.JoinRoom(name);
    }

    /// <summary>
    /// The password panel's confirm: the relay compares the password and refuses a wrong one (the panel stays
    /// open and "k_pw_wrong" shows); the panel closes when the room is joined.
    /// </summary>
    public void JoinRoomPW()
    {
        if (relay is null || view is null) return;
        var typed = view.if_join_room_pw.Text;
        if (string.IsNullOrWhiteSpace(typed)) return;
        app.Get<UIManager>()?.OpenLoading();
        var name = rm?.room_name ?? "";
        if (rm is not null) rm.room_pw = typed;
        relay.JoinRoom(name, typed);
    }

    /// <summary>The properties a quick-play room of this player's class and options carries.</summary>
    public JsonObject QuickPlayProperties()
    {
        var gm = app.Get<GameManager>()!;
        return new JsonObject
        {
            ["game_type"] = "pvp",
            ["my_class"] = app.Db.my_class ?? "",
            ["isItem"] = gm.isItem,
            ["isTeam"] = gm.isTeam,
            ["card_type"] = gm.card_type,
        };
    }

    /// <summary>The quick-play room this player would open: two seats, listed, named by the relay.</summary>
    public RelayRoomOptions QuickPlayRoomOptions() => new(QuickPlayMaxPlayers, IsVisible: true, IsOpen: true,
        CustomRoomProperties: QuickPlayProperties(), LobbyPropertyKeys: QuickPlayLobbyKeys.ToArray());

    /// <summary>
    /// Into a quick-play room of this class and options: the relay joins a waiting one or else opens this player's
    /// own in one step, so two players who search at the same moment meet instead of each opening a room.
    /// </summary>
    public void JoinRandomRoom()
    {
        if (relay is null) return;
        app.Get<UIManager>()?.OpenLoading();
        text_match_level.Content = app.Db.my_class ?? "";
        relay.JoinRandomOrCreateRoom(QuickPlayProperties(), QuickPlayMaxPlayers, QuickPlayRoomOptions());
    }

    public void CreateRandomRoom()
    {
        if (relay is null) return;
        app.Get<UIManager>()?.OpenLoading();
        text_match_level.Content = app.Db.my_class ?? "";
        relay.CreateRoom(null, QuickPlayRoomOptions());
    }
}
