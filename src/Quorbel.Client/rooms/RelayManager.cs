using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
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

    /// <summary>Readings above <see cref="PoorPingMs"/> in a row before the warning opens.</summary>
    public const int PoorPingReadings = 3;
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
        relay.EventReceived += OnRoomEvent;
        relay.LeftRoom += OnLeftRoom;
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

    /// <summary>The room's "MatchOn" came and its "OnlinePlay" has not yet.</summary>
    public bool isQuickPlayDecided => waitDecided && !startArrived;

    private bool waitDecided;
    private bool startArrived;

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
        relay.EventReceived -= OnRoomEvent;
        relay.LeftRoom -= OnLeftRoom;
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
        waitDecided = startArrived = false;
        Lobby?.p_lobby.SetActive(false);
        Lobby?.p_top_bar.SetActive(false);
        var gm = Gm;
        if (gm is not null)
        {
            gm.isOnline = true;
            HideMatchControls(gm);
            gm.p_game.SetActive(true);
        }
        // The search's cover ends with the join: the wait shows its count and its cancel button.
        Ui?.CloseLoading();
        if (gm?.isPvP == true)
        {
            app.Host.Start(CO_WaitForPlayers(), owner);
            return;
        }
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
                // Quick play decided but not begun: only the master that decided fetches the computer players; when a
                // player leaves in between, the others would wait for a start that never comes.
                if (isQuickPlayDecided && gm?.isPvP == true && Find<StartManager>() is { IsFilling: false } start)
                {
                    start.BackToQuickPlayOptions("k_match_failed");
                    return;
                }
                OnPlayerEnteredRoom(player);
                break;
        }
    }

    private void OnLeftRoom() => Find<StartManager>()?.OnLeftRoom();

    /// <summary>Notes the master's decision and the start, in the room's order (the match handles the events themselves).</summary>
    private void OnRoomEvent(RelayRoomEvent e)
    {
        if (e.Content.ValueKind != JsonValueKind.Array || e.Content.GetArrayLength() == 0 || e.Content[0].ValueKind != JsonValueKind.String) return;
        switch (e.Content[0].GetString())
        {
            case RoomEventActions.MatchOn: waitDecided = true; break;
            case RoomEventActions.OnlinePlay: startArrived = true; break;
        }
    }

    private void OnJoinRandomFailed(int code, string message)
    {
        Log.Log("OnJoinRandomFailed" + message);
        Find<RoomCreator>()?.CreateRandomRoom();
    }

    /// <summary>The player's words for a refused join; the relay's own text is English.</summary>
    public static string JoinFailedKey(int code) => code switch
    {
        RelayErrorCodes.GameDoesNotExist => "k_not_find_room",
        RelayErrorCodes.GameClosed => "k_isClose",
        RelayErrorCodes.GameFull => "k_room_full",
        RelayErrorCodes.WrongRoomPassword => "k_pw_wrong",
        _ => "k_join_failed",
    };

    private void OnJoinRoomFailed(int code, string message)
    {
        if (Ui is not { } ui) return;
        Log.Log($"join refused ({code}): {message}");
        if (Gm?.isPvP == true && Find<StartManager>() is { isWaitPlayer: true } start)
        {
            // The quick-play search could neither join nor open a room.
            start.BackToQuickPlayOptions("k_join_failed");
            return;
        }
        if (code != RelayErrorCodes.WrongRoomPassword)
        {
            ui.CloseLoading();
            ui.OpenToast(ui.TransText(JoinFailedKey(code)));
            if (isInviteJoin) InviteFailed();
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
        if (Ui is not { } ui) return;
        Log.Log($"create refused ({code}): {message}");
        if (Gm?.isPvP == true && Find<StartManager>() is { isWaitPlayer: true } start)
        {
            start.BackToQuickPlayOptions("k_create_failed");
            return;
        }
        ui.CloseLoading();
        ui.OpenToast(ui.TransText(code == RelayErrorCodes.GameIdAlreadyExists ? "k_same_roomName" : "k_create_failed"));
    }

    /// <summary>The invited room could not be entered: back to the lobby, off the relay.</summary>
    private void InviteFailed()
    {
        isInviteJoin = false;
        view.p_room_list.SetActive(false);
        Find<IWaitingRoom>()?.Hide();
        Gm?.p_game.SetActive(false);
        if (Lobby is { } lobby)
        {
            lobby.p_lobby.SetActive(true);
            lobby.p_top_bar.SetActive(true);
        }
        SetPresence("joinedLobby");
        relay?.Disconnect();
    }

    private void OnDisconnected(string cause)
    {
        Db.isOnline = false;
        Log.Log("relay disconnected: " + cause);
        // The game closed it itself (leaving the room list or the options, a region change, a reconnect) or the master
        // removed this player; each of those has its own way on.
        if (cause is RelayDisconnectCauses.ClientDisconnect or RelayDisconnectCauses.ClosedByMaster) return;
        // A match against computer players here (or the tutorial) never needed the relay.
        if (Gm is { isOnline: false, gameState: not GameState.ready }) return;
        var neverConnected = cause is RelayDisconnectCauses.ExceptionOnConnect or RelayDisconnectCauses.ConnectRefused
            or RelayDisconnectCauses.InvalidAuthentication or RelayDisconnectCauses.InvalidRegion;
        app.Host.Start(CO_BackToLobby(neverConnected ? "k_relay_connect_failed" : "k_relay_lost"), owner);
    }

    /// <summary>
    /// The relay is gone, wherever the player was (match, waiting room, quick-play wait, room list, connecting): the
    /// match ends here, a result screen still running finishes first, then the screen is built anew as the
    /// reconnect control does and the lobby shows the reason.
    /// </summary>
    private IEnumerator CO_BackToLobby(string messageKey)
    {
        if (Gm is { gameState: GameState.play } gm) EndMatchForLostConnection(gm);
        else yield return Wait.While(() => Gm is { gameState: GameState.gameOver });
        // Out of the relay's callback before the screen goes.
        yield return Wait.NextFrame;
        var text = app.Host.TransText(messageKey);
        if (Find<RoomManager>() is { } rooms) rooms.ReConnect();
        else app.LoadInGame();
        if (Find<UIManager>() is { } ui) ui.OpenToast(text);
    }

    /// <summary>This client's part in the running match is over: without the relay nothing it shows or sends counts.</summary>
    private static void EndMatchForLostConnection(GameManager gm) => gm.End(MatchEndReason.ConnectionLost);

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
            text_playerCtn.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, app.Host.TransText("k_wait_players"), Players.Count, needPlayers);
        }
    }

    // ================= connection quality =================

    public IEnumerator CO_ShowPing() => CO_Ping(text_ping, imgs_ping);

    public IEnumerator CO_ShowPing_PvP() => CO_Ping(text_ping_pvp, imgs_ping_pvp);

    private IEnumerator CO_Ping(Text text, Image[] bars)
    {
        var judge = new PingJudge(PoorPingMs, PoorPingReadings);
        // A loop of a connection that has ended must not warn over the lobby the player went back to.
        while (relay?.IsConnected == true && (Gm is not { } gm || gm.gameState == GameState.ready))
        {
            DrawPing(text, bars);
            if (judge.Add(ping)) ShowWarningPanel();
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
