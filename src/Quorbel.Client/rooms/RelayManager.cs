using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The client's link to the relay: reacts to the connection, the lobby and the current room (joins the lobby,
/// publishes the player, keeps the custom-room list, enters the quick-play wait or the waiting room, re-broadcasts
/// the seats, turns a player who leaves mid-match into a dead seat) and shows the connection quality.
/// </summary>
public sealed class RelayManager
{
    public const double PingRefreshSeconds = 3;
    public const int PoorPingMs = 100;
    public const string LeftMatchText = "님이 게임을 종료했습니다.";

    public static readonly Color BarOff = new(0, 0, 0, 1);
    public static readonly Color BarGreen = new(0, 1, 0, 1);
    public static readonly Color BarRed = new(1, 0, 0, 1);

    private readonly ClientApp app;
    private readonly IRelayClient? relay;
    private readonly RoomsView view;
    private readonly Node owner;

    public RelayManager(ClientApp app, IRelayClient? relay, RoomsView view, Node owner, ChangeServer changeServer)
    {
        this.app = app;
        this.relay = relay;
        this.view = view;
        this.owner = owner;
        this.changeServer = changeServer;
        view.btn_close_network_error.Clicked += () => Ui?.ClosePanel(p_network_error);
        if (relay is null) return;

        relay.Connected += OnConnectedToMaster;
        relay.JoinedLobby += OnJoinedLobby;
        relay.JoinedRoom += OnJoinedRoom;
        relay.PlayerEntered += OnPlayerEnteredRoom;
        relay.PlayerLeft += OnPlayerLeftRoom;
        relay.JoinRandomFailed += OnJoinRandomFailed;
        relay.JoinRoomFailed += OnJoinRoomFailed;
        relay.CreateRoomFailed += OnCreateRoomFailed;
        relay.Disconnected += OnDisconnected;
        relay.MasterClientSwitched += OnMasterClientSwitched;
        relay.RoomListUpdated += OnRoomListUpdate;
    }

    public ChangeServer changeServer { get; }
    public Dictionary<string, RoomList> dic_room { get; } = new();
    public Node tr_room_list => view.tr_room_list;
    public int ping { get; private set; }
    public Text text_ping => view.text_ping;
    public Image[] imgs_ping => view.imgs_ping;
    public Text text_ping_pvp => view.text_ping_pvp;
    public Image[] imgs_ping_pvp => view.imgs_ping_pvp;
    public Node p_network_error => view.p_network_error;
    public bool isInviteJoin { get; set; }
    public string inviteRoomName { get; set; } = "";
    public int waitCtn { get; private set; }
    public int needPlayers { get; private set; }
    public Text text_waitCtn => view.text_waitCtn;
    public Text text_playerCtn => view.text_playerCtn;
    public Text text_playerList => view.text_playerList;
    public StringBuilder playerNicks { get; } = new();

    /// <summary>The relay client; null on a client that only plays offline.</summary>
    public IRelayClient? Relay => relay;

    /// <summary>Stops listening to the relay (the screen that owns this instance is going away).</summary>
    public void Detach()
    {
        if (relay is null) return;
        relay.Connected -= OnConnectedToMaster;
        relay.JoinedLobby -= OnJoinedLobby;
        relay.JoinedRoom -= OnJoinedRoom;
        relay.PlayerEntered -= OnPlayerEnteredRoom;
        relay.PlayerLeft -= OnPlayerLeftRoom;
        relay.JoinRandomFailed -= OnJoinRandomFailed;
        relay.JoinRoomFailed -= OnJoinRoomFailed;
        relay.CreateRoomFailed -= OnCreateRoomFailed;
        relay.Disconnected -= OnDisconnected;
        relay.MasterClientSwitched -= OnMasterClientSwitched;
        relay.RoomListUpdated -= OnRoomListUpdate;
    }

    // ================= player properties and seats =================

    /// <summary>Publishes the local player's properties and makes its relay nickname the user id.</summary>
    public void SetRelayPlayer()
    {
        var db = Db;
        relay!.SetLocalPlayerProperties(new JsonObject
        {
            ["playerData"] = db.playerData.ToJsonString(),
            ["nick"] = "<size=80%>Lv." + db.level + "</size> " + db.res_nick,
            ["ready"] = false,
            ["team"] = "none",
        });
        relay!.SetNickName(db.id ?? "");
    }

    /// <summary>Every player of the room in the relay's order: its record plus "isMaster", "ready" and "team".</summary>
    public JsonArray BuildSeatList()
    {
        var list = new JsonArray();
        foreach (var p in Players)
        {
            var record = JsonRead.Parse(p.Properties.ReadString("playerData", ""), out _) as JsonObject ?? new JsonObject();
            record["isMaster"] = p.IsMasterClient;
            record["ready"] = p.Properties.ReadBool("ready");
            record["team"] = p.Properties.ReadString("team", "none");
            list.Add(record);
        }
        return list;
    }

    /// <summary>The master broadcasts the seat list; every client rebuilds its seats from it.</summary>
    public void GetPlayerDatas() => Events?.SendRoom(RoomEventActions.ShowPlayers, BuildSeatList().ToJsonString());

    /// <summary>The quick-play waiting panel's list: each player's "nick" on its own line.</summary>
    public void ShowPlayerList()
    {
        playerNicks.Clear();
        foreach (var p in Players) playerNicks.Append(p.Properties.ReadString("nick", p.NickName)).Append('\n');
        text_playerList.Content = playerNicks.ToString();
    }

    // ================= relay callbacks =================

    private void OnConnectedToMaster(RelayConnected connected)
    {
        foreach (var row in dic_room.Values) row.Destroy();
        dic_room.Clear();
        relay!.JoinLobby();
        Db.isOnline = true;
    }

    private void OnJoinedLobby()
    {
        Log.Log("Joined Lobby");
        SetRelayPlayer();
        Find<IWaitingRoom>()?.Hide();
        Ui?.CloseLoading();
        var gm = Gm;
        if (isInviteJoin)
        {
            Lobby?.p_lobby.SetActive(false);
            Lobby?.p_top_bar.SetActive(false);
            if (gm is not null) gm.isPvP = false;
            relay!.JoinRoom(inviteRoomName);
        }
        else if (gm?.isPvP == true)
        {
            SetPresence("playing");
            view.p_quick_option.SetActive(true);
            changeServer.ShowServerInfo_PvP();
            app.Host.Start(CO_ShowPing_PvP(), owner);
        }
        else
        {
            SetPresence("joinedLobby");
            Lobby?.p_lobby.SetActive(false);
            view.p_room_list.SetActive(true);
            changeServer.ShowServerInfo();
            app.Host.Start(CO_ShowPing(), owner);
        }
    }

    private void OnJoinedRoom()
    {
        Lobby?.p_lobby.SetActive(false);
        Lobby?.p_top_bar.SetActive(false);
        var gm = Gm;
        if (gm is not null)
        {
            gm.isOnline = true;
            HideMatchControls(gm);
            gm.p_game.SetActive(true);
        }
        if (gm?.isPvP == true)
        {
            app.Host.Start(CO_WaitForPlayers(), owner);
            return;
        }
        Ui?.CloseLoading();
        if (gm?.cam.Find("seat_root") is { } seatRoot) seatRoot.LocalPosition = new Vector3(0, 110, 0);
        Db.room_chat.Clear();
        SetPresence("joinedRoom");
        view.p_room_list.SetActive(false);
        if (Find<IWaitingRoom>() is { } room)
        {
            room.Show();
            room.ShowRoomInfo();
        }
        if (IsMaster) GetPlayerDatas();
        isInviteJoin = false;
    }

    private void OnPlayerEnteredRoom(IRelayPlayer player)
    {
        if (Gm is not { gameState: GameState.ready } gm) return;
        if (gm.isPvP) ShowPlayerList();
        else
        {
            Find<IWaitingRoom>()?.ShowRoomInfo();
            if (IsMaster) GetPlayerDatas();
        }
    }

    private void OnPlayerLeftRoom(IRelayPlayer player)
    {
        var gm = Gm;
        switch (gm?.gameState)
        {
            case GameState.play:
                Ui?.OpenToast(player.Properties.ReadString("nick", player.NickName) + Ui?.TransText("k_left_match"));
                gm.DisconnectPlayer(player.NickName);
                break;
            case GameState.gameOver:
                break;
            default:
                OnPlayerEnteredRoom(player);
                break;
        }
    }

    private void OnJoinRandomFailed(int code, string message)
    {
        Log.Log("OnJoinRandomFailed" + message);
        Find<RoomCreator>()?.CreateRandomRoom();
    }

    private void OnJoinRoomFailed(int code, string message)
    {
        if (code != RelayErrorCodes.WrongRoomPassword || Ui is not { } ui)
        {
            Ui?.OpenToast(message);
            return;
        }
        // The relay checks room passwords: the cover goes so the player can try again in the password panel.
        ui.CloseLoading();
        ui.OpenToast(ui.TransText("k_pw_wrong"));
        if (!isInviteJoin) return;
        // An invitation to a locked room: ask for its password over the room list.
        isInviteJoin = false;
        SetPresence("joinedLobby");
        view.p_room_list.SetActive(true);
        Find<IWaitingRoom>()?.OpenPasswordPanel(inviteRoomName, "");
    }

    private void OnCreateRoomFailed(int code, string message)
    {
        if (code == RelayErrorCodes.GameIdAlreadyExists && Ui is { } ui) ui.OpenToast(ui.TransText("k_same_roomName"));
    }

    private void OnDisconnected(string cause)
    {
        Db.isOnline = false;
        Log.Log("relay disconnected: " + cause);
    }

    // The new master picks up its duties from the state it reads; nothing to do on the switch itself.
    private void OnMasterClientSwitched(IRelayPlayer master)
    {
    }

    private void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms)
    {
        foreach (var info in rooms)
        {
            if (info.Removed)
            {
                if (dic_room.Remove(info.Name, out var gone)) gone.Destroy();
                continue;
            }
            if (dic_room.TryGetValue(info.Name, out var row))
            {
                row.RoomSetup(info);
                continue;
            }
            if (info.Properties.ReadString("game_type", "") == "pvp")
            {
                Log.Log("Pvp Room : " + info.Name);
                continue;
            }
            Log.Log("CUSTOM Room : " + info.Name);
            var created = new RoomList(app, relay!, tr_room_list, info);
            dic_room[info.Name] = created;
            created.RoomSetup(info);
        }
        view.text_no_room.SetActive(dic_room.Count == 0);
    }

    // ================= quick-play wait =================

    /// <summary>Once a second while the search lasts: the master starts a full room, or fills it after about 4 s.</summary>
    public IEnumerator CO_WaitForPlayers()
    {
        var gm = Gm;
        var start = Find<StartManager>();
        if (gm is null || start is null) yield break;
        waitCtn = 0;
        needPlayers = gm.isTeam ? 4 : 2;
        text_waitCtn.Content = "0";
        if (relay?.InRoom == true) ShowPlayerList();
        while (start.isWaitPlayer)
        {
            yield return Wait.Seconds(1);
            if (!start.isWaitPlayer) yield break;
            if (Db.isOnline)
            {
                if (IsMaster)
                {
                    if (Players.Count == needPlayers) start.OnlinePlay_NoNeedAiPlayers();
                    else if (waitCtn > 2) start.OnlinePlay();
                }
            }
            else if (waitCtn > 2) start.Offline_Play();
            waitCtn++;
            text_waitCtn.Content = waitCtn.ToString();
            text_playerCtn.Content = Players.Count + " / " + needPlayers + " Players";
        }
    }

    // ================= connection quality =================

    public IEnumerator CO_ShowPing() => CO_Ping(text_ping, imgs_ping);

    public IEnumerator CO_ShowPing_PvP() => CO_Ping(text_ping_pvp, imgs_ping_pvp);

    private IEnumerator CO_Ping(Text text, Image[] bars)
    {
        ping = relay?.RoundTripTime ?? 0;
        if (ping > PoorPingMs) ShowWarningPanel();
        while (Gm is not { } gm || gm.gameState == GameState.ready)
        {
            DrawPing(text, bars);
            yield return Wait.Seconds(PingRefreshSeconds);
        }
    }

    /// <summary>Four bars: all green below 30 ms, three below 50, two below 80, else one red.</summary>
    public void DrawPing(Text text, Image[] bars)
    {
        ping = relay?.RoundTripTime ?? 0;
        foreach (var b in bars) b.Color = BarOff;
        var (lit, colour) = ping switch
        {
            < 30 => (4, BarGreen),
            < 50 => (3, BarGreen),
            < 80 => (2, BarGreen),
            _ => (1, BarRed),
        };
        for (var i = 0; i < lit && i < bars.Length; i++) bars[i].Color = colour;
        text.Content = ping + "ms";
    }

    public void ShowWarningPanel()
    {
        if (p_network_error.ActiveInHierarchy) return;
        Ui?.OpenPanel(p_network_error);
    }

    // ================= helpers =================

    private void SetPresence(string state)
    {
        if (Find<ServiceManager>() is { } service) service.SetMyState(state);
    }

    private IReadOnlyList<IRelayPlayer> Players => relay?.PlayerList ?? [];
    private bool IsMaster => relay?.IsMasterClient == true;
    private DBManager Db => app.Db;
    private Quorbel.Engine.Logging.GameLog Log => app.Host.Log;
    private GameManager? Gm => Find<GameManager>();
    private UIManager? Ui => Find<UIManager>();
    private LobbyManager? Lobby => Find<LobbyManager>();
    private RoomEventManager? Events => Find<RoomEventManager>();

    /// <summary>The bells and the item bar stay hidden until the start sequence shows them.</summary>
    internal static void HideMatchControls(GameManager gm)
    {
        gm.btn_bell_online.SetActive(false);
        gm.btn_bell_offline.SetActive(false);
        gm.btn_bell_tutorial.SetActive(false);
        gm.items.bar.SetActive(false);
    }

    private T? Find<T>() where T : class => app.Host.Managers.Has<T>() ? app.Get<T>() : null;
}
