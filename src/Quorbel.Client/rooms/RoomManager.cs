using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Relay;
using Quorbel.Platform.Sharing;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The custom room's waiting room: draws the room from its properties, lets members pick the card set and the
/// background, their team and their ready state, lets the master change item mode, team mode and the password,
/// kick players and start, and brings everyone back here after a match.
/// The room's password never travels in the room properties: the relay keeps it and only the "isPW" flag is
/// listed, so this client shows the password only when it knows it (it created the room, typed it to enter, or set it).
/// </summary>
public sealed class RoomManager : IWaitingRoom
{
    public const string SharePictureName = "shared img.png";
    public const string DownloadPagePath = "/Brix/Downloads.php";
    public const string HiddenPassword = "****";

    private readonly ClientApp app;
    private readonly IRelayClient? relay;
    private readonly WaitingRoomView view;
    private readonly Node owner;
    private bool ownPasswordChange;

    public RoomManager(ClientApp app, IRelayClient? relay, WaitingRoomView view, Node roomList, Node owner)
    {
        this.app = app;
        this.relay = relay;
        this.view = view;
        this.owner = owner;
        p_room_list = roomList;

        for (var i = 0; i < view.obj_game_type.Count; i++)
        {
            var type = i;
            view.obj_game_type[i].Clicked += () => SelectCard(type);
        }
        view.btn_item_game.Clicked += ItemGame;
        view.btn_team_game.Clicked += TeamGame;
        view.btn_bg_next.Clicked += BG_Next;
        view.btn_bg_back.Clicked += BG_Back;
        view.obj_btn_redTeam.Clicked += SetRed;
        view.obj_btn_blueTeam.Clicked += SetBlue;
        view.obj_btn_ready.Clicked += Ready;
        view.obj_btn_unReady.Clicked += UnReady;
        view.btn_left_room.Clicked += LeftRoom;
        view.btn_change_pw.Clicked += OpenChangePW;
        view.btn_share_room.Clicked += ShareRoomName;
        view.btn_room_emoji.Clicked += ToggleEmojiStrip;
        for (var i = 0; i < view.btn_emojis.Count; i++)
        {
            var n = i;
            view.btn_emojis[i].Clicked += () => Room_ShowEmoji(n);
        }
        view.btn_pw_switch.Clicked += SetPW;
        view.btn_save_pw.Clicked += SaveRoomPW;
        view.btn_close_new_pw.Clicked += () => Ui?.ClosePanel(p_new_pw);
        view.btn_close_pwRoom.Clicked += () => Ui?.ClosePanel(view.p_pwRoom);

        if (relay is null) return;
        relay.Disconnected += OnDisconnected;
        relay.RoomPropertiesChanged += OnRoomPropertiesChanged;
        relay.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
        relay.LeftRoom += OnLeftRoom;
    }

    public Node p_room_list { get; }
    public Node p_room_ui => view.p_room_ui;
    public Node p_new_pw => view.p_new_pw;

    /// <summary>The room being entered through the password panel, and its password as this client knows it.</summary>
    public string room_name { get; set; } = "";
    public string room_pw { get; set; } = "";

    /// <summary>The password switch of the change-password panel (follows the room's "isPW" in <see cref="ShowRoomInfo"/>).</summary>
    public bool isPW { get; private set; }

    public Text text_room_info => view.text_room_info;
    public Text text_room_pw => view.text_room_pw;
    public Button obj_btn_start => view.obj_btn_start;
    public Button obj_btn_ready => view.obj_btn_ready;
    public Button obj_btn_unReady => view.obj_btn_unReady;
    public IReadOnlyList<Button> obj_game_type => view.obj_game_type;
    public IReadOnlyList<Image> obj_game_glow => view.obj_game_glow;
    public Node obj_team => view.obj_team;
    public Button obj_btn_redTeam => view.obj_btn_redTeam;
    public Button obj_btn_blueTeam => view.obj_btn_blueTeam;
    public Node team_check => view.team_check;
    public Node item_check => view.item_check;
    public Node pw_check => view.pw_check;
    public InputField if_room_pw => view.if_new_room_pw;
    public Node toggle_pw_bg => view.toggle_pw_bg;
    public Node toggle_pw_rect => view.toggle_pw_rect;
    public Text toggle_pw_text => view.toggle_pw_text;

    /// <summary>
    /// Writes the whole screen as a PNG to the given path; false when it could not. The desktop front end supplies it;
    /// without it the room name is shared without a picture.
    /// </summary>
    public Func<string, bool>? CaptureScreen { get; set; }

    /// <summary>A custom room was entered (its waiting room came up) and, later, left or lost.</summary>
    public event Action? CustomRoomEntered;
    public event Action? CustomRoomLeft;

    /// <summary>Whether this client is in a custom room, between <see cref="CustomRoomEntered"/> and <see cref="CustomRoomLeft"/>.</summary>
    public bool InCustomRoom { get; private set; }

    /// <summary>Sends a waiting-room emoji to the room; the room event is sent here when the chat's emoji sender is not set.</summary>
    public Action<int>? SendRoomEmoji { get; set; }

    /// <summary>Where the shared picture goes; the system's temporary folder unless set.</summary>
    public string CacheFolder { get; set; } = Path.GetTempPath();

    public void Detach()
    {
        if (relay is null) return;
        relay.Disconnected -= OnDisconnected;
        relay.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        relay.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
        relay.LeftRoom -= OnLeftRoom;
    }

    // ================= showing =================

    /// <summary>Redraws the waiting room from the current room's properties.</summary>
    public void ShowRoomInfo()
    {
        if (relay?.CurrentRoom is not { } room) return;
        var gm = Gm;
        var props = room.Properties;
        text_room_info.Content = "<color=#fff000>[" + relay.PlayerList.Count + "/4]</color> " + room.Name;

        isPW = props.ReadBool("isPW");
        pw_check.SetActive(isPW);
        text_room_pw.SetActive(isPW);
        text_room_pw.Content = "PASSWORD : " + (room_pw.Length > 0 ? room_pw : HiddenPassword);

        var item = props.ReadBool("isItem");
        item_check.SetActive(item);
        var team = props.ReadBool("isTeam");
        team_check.SetActive(team);
        obj_team.SetActive(team);
        obj_btn_redTeam.SetActive(team);
        obj_btn_blueTeam.SetActive(team);

        if (relay.IsMasterClient)
        {
            obj_btn_start.SetActive(true);
            obj_btn_ready.SetActive(false);
            // A member who was ready when it became master keeps no stale unready button under the start button.
            obj_btn_unReady.SetActive(false);
        }
        else
        {
            obj_btn_start.SetActive(false);
            var ready = relay.LocalPlayer?.Properties.ReadBool("ready") == true;
            obj_btn_ready.SetActive(!ready);
            obj_btn_unReady.SetActive(ready);
        }

        var cardType = Math.Clamp(props.ReadInt("card_type"), 0, obj_game_glow.Count - 1);
        for (var i = 0; i < obj_game_glow.Count; i++) obj_game_glow[i].SetActive(i == cardType);
        var icon = obj_game_type[cardType];
        app.Host.Tweens.Kill(icon, complete: true);
        app.Host.Tweens.ShakeScale(icon, 0.5, 0.1f, 10, 90);

        if (gm is null) return;
        gm.isItem = item;
        gm.isTeam = team;
        gm.bg = Math.Clamp(props.ReadInt("bg"), 0, LastBackground(gm));
        gm.ShowBG();
        gm.card_type = cardType;
        // Team marks follow team mode.
        foreach (var seat in gm.brix_players) seat.SetState();
        RefreshKickButtons();
    }

    /// <summary>A custom room was joined: the waiting room comes up over the match screen.</summary>
    public void Show()
    {
        var name = relay?.CurrentRoom?.Name ?? "";
        if (name != room_name) room_pw = "";
        room_name = name;
        p_room_list.SetActive(false);
        view.p_pwRoom.SetActive(false);
        view.p_create_room.SetActive(false);
        view.p_room_emoji.SetActive(false);
        p_room_ui.SetActive(true);
        PlaceForWaiting();
        if (InCustomRoom) return;
        InCustomRoom = true;
        CustomRoomEntered?.Invoke();
    }

    /// <summary>The match was decided or the lobby joined: the waiting room and its panels go away.</summary>
    public void Hide()
    {
        p_room_ui.SetActive(false);
        p_new_pw.SetActive(false);
        view.p_room_emoji.SetActive(false);
        if (Gm is { } gm && gm.cam.Find("seat_root") is { } seatRoot) seatRoot.LocalPosition = new Vector3(0, MatchView.SeatRootY, 0);
    }

    /// <summary>Everybody was reset: the ready button shows again (never to the master, who has the start button).</summary>
    public void ShowReadyButton()
    {
        obj_btn_ready.SetActive(relay?.IsMasterClient != true);
        obj_btn_unReady.SetActive(false);
    }

    /// <summary>A locked room's row or search result: ask for its password.</summary>
    public void OpenPasswordPanel(string roomName, string roomPw)
    {
        room_name = roomName ?? "";
        room_pw = roomPw ?? "";
        view.text_pw_room_name.Content = "<color=#fff000>" + room_name + "</color>";
        view.if_join_room_pw.Text = "";
        Ui?.OpenPanel(view.p_pwRoom);
    }

    /// <summary>The players are back from a custom-room match: redraw; the master resets everyone and re-seats the room.</summary>
    public void ReturnedToWaitingRoom()
    {
        PlaceForWaiting();
        view.p_room_emoji.SetActive(false);
        if (relay?.IsMasterClient == true)
        {
            foreach (var p in relay.PlayerList) relay.SetPlayerProperties(p, new JsonObject { ["ready"] = false, ["team"] = "none" });
            AllPlayerUnReady();
            app.Host.Start(CO_SeatAfterReset(), owner);
        }
        ShowRoomInfo();
    }

    /// <summary>The seat list goes out once the reset has come back from the relay, so it carries nobody's old ready state.</summary>
    private IEnumerator CO_SeatAfterReset()
    {
        var until = app.Host.Time + 2;
        yield return Wait.Until(() => app.Host.Time >= until || Players.All(p => !p.Properties.ReadBool("ready") && p.Properties.ReadString("team", "none") == "none"));
        if (relay?.InRoom == true && relay.IsMasterClient) Relay?.GetPlayerDatas();
    }

    // ================= room options =================

    public void SelectCard(int cardType)
    {
        if (cardType < 0 || cardType >= obj_game_type.Count) return;
        if (Gm is { } gm) gm.card_type = cardType;
        app.Sound.Click();
        relay?.SetRoomProperties(new JsonObject { ["card_type"] = cardType });
        DelayShowInfo();
    }

    public void ItemGame()
    {
        if (!MasterOnly()) return;
        app.Sound.Click();
        if (Gm is not { } gm) return;
        gm.isItem = !gm.isItem;
        relay!.SetRoomProperties(new JsonObject { ["isItem"] = gm.isItem });
        DelayShowInfo();
    }

    public void TeamGame()
    {
        if (!MasterOnly()) return;
        app.Sound.Click();
        if (Gm is not { } gm) return;
        gm.isTeam = !gm.isTeam;
        relay!.SetRoomProperties(new JsonObject { ["isTeam"] = gm.isTeam });
        if (!gm.isTeam) AllPlayerUnReady();
        DelayShowInfo();
    }

    public void BG_Next() => ChangeBackground(+1);

    public void BG_Back() => ChangeBackground(-1);

    private void ChangeBackground(int step)
    {
        app.Sound.Click();
        if (Gm is not { } gm) return;
        gm.bg = Math.Clamp(gm.bg + step, 0, LastBackground(gm));
        relay?.SetRoomProperties(new JsonObject { ["bg"] = gm.bg });
        DelayShowInfo();
    }

    /// <summary>Every member redraws after a room-property change (the change reaches them before this event).</summary>
    public void DelayShowInfo() => Events?.SendRoom(RoomEventActions.ShowRoomInfo);

    public void AllPlayerUnReady() => Events?.SendRoom(RoomEventActions.AllPlayerUnReady, OwnId);

    // ================= password =================

    public void OpenChangePW()
    {
        if (!MasterOnly()) return;
        var ui = Ui;
        ui?.OpenPanel(p_new_pw);
        DrawSwitch();
        if_room_pw.Text = isPW ? room_pw : "";
    }

    /// <summary>
    /// The change-password panel's switch. No loading cover here: it would sit over the panel for its whole
    /// 20 seconds and keep the player from saving.
    /// </summary>
    public void SetPW()
    {
        isPW = !isPW;
        DrawSwitch();
    }

    public void SaveRoomPW()
    {
        app.Sound.Click();
        var text = if_room_pw.Text;
        if (isPW)
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                if (Ui is { } ui) ui.OpenToast(ui.TransText("k_enter_pw"));
                return;
            }
            room_pw = text;
        }
        else room_pw = "";
        ownPasswordChange = true;
        // The relay keeps the password and sets "isPW" with it in one step.
        relay?.SetRoomPassword(isPW ? text : null);
        Ui?.ClosePanel(p_new_pw);
        DelayShowInfo();
    }

    private void DrawSwitch()
    {
        Ui?.ChangeToggle(toggle_pw_text, toggle_pw_bg, toggle_pw_rect, isPW);
        if_room_pw.Interactable = isPW;
    }

    private void OnRoomPropertiesChanged(JsonObject changed)
    {
        if (!changed.ContainsKey("isPW")) return;
        // Another master changed the password: what this client knew is no longer it.
        if (ownPasswordChange) ownPasswordChange = false;
        else room_pw = "";
    }

    // ================= members =================

    /// <summary>
    /// The ready and unready buttons follow the own "ready" property: a reset written by every client lands after
    /// the redraw that the same change asked for.
    /// </summary>
    private void OnPlayerPropertiesChanged(IRelayPlayer player, JsonObject changed)
    {
        if (!player.IsLocal || !changed.ContainsKey("ready") || !p_room_ui.ActiveInHierarchy || relay!.IsMasterClient) return;
        var ready = player.Properties.ReadBool("ready");
        obj_btn_ready.SetActive(!ready);
        obj_btn_unReady.SetActive(ready);
    }

    public void Ready()
    {
        var ui = Ui;
        if (Gm is { isTeam: true } && OwnTeam == "none")
        {
            ui?.OpenToast(ui.TransText("k_select_team"));
            return;
        }
        app.Sound.Click();
        obj_btn_ready.SetActive(false);
        obj_btn_unReady.SetActive(true);
        relay?.SetLocalPlayerProperties(new JsonObject { ["ready"] = true });
        Events?.SendRoom(RoomEventActions.ChangePlayerState, OwnId);
    }

    public void UnReady()
    {
        app.Sound.Click();
        obj_btn_ready.SetActive(true);
        obj_btn_unReady.SetActive(false);
        relay?.SetLocalPlayerProperties(new JsonObject { ["ready"] = false });
        Events?.SendRoom(RoomEventActions.ChangePlayerState, OwnId);
    }

    public void SetRed() => SetTeam("red");

    public void SetBlue() => SetTeam("blue");

    private void SetTeam(string team)
    {
        var ui = Ui;
        if (relay?.LocalPlayer?.Properties.ReadBool("ready") == true)
        {
            ui?.OpenToast(ui.TransText("k_no_change_team"));
            return;
        }
        app.Sound.Click();
        relay?.SetLocalPlayerProperties(new JsonObject { ["team"] = team });
        Events?.SendRoom(RoomEventActions.ChangePlayerState, OwnId);
    }

    /// <summary>Every seat of that user plays the emoji.</summary>
    public void ShowEmoji(string userId, int emoji)
    {
        if (Gm is not { } gm) return;
        foreach (var seat in gm.brix_players)
            if (seat.id == userId) seat.PlayRoomEmoji(emoji);
    }

    /// <summary>The waiting room's emoji buttons: every client's seat of this player plays it.</summary>
    public void Room_ShowEmoji(int emoji)
    {
        view.p_room_emoji.SetActive(false);
        if (SendRoomEmoji is { } send) send(emoji);
        else Events?.SendRoom(RoomEventActions.RoomShowEmoji, OwnId, emoji);
    }

    private void ToggleEmojiStrip()
    {
        app.Sound.Click();
        view.p_room_emoji.SetActive(!view.p_room_emoji.Active);
    }

    /// <summary>The master sees a kick button on every other person's seat while the room waits.</summary>
    public void RefreshKickButtons()
    {
        if (Gm is not { } gm) return;
        var can = p_room_ui.ActiveInHierarchy && relay?.IsMasterClient == true && gm.gameState == GameState.ready;
        foreach (var seat in gm.brix_players)
            seat.btn_kick.SetActive(can && !seat.isAi && !seat.isMaster && seat.id != OwnId);
    }

    // ================= leaving =================

    public void LeftRoom()
    {
        app.Sound.Back();
        Ui?.OpenLoading();
        if (relay is null || relay.NickName != app.Db.id) return;
        relay.LeaveRoom();
        Hide();
        Gm?.p_game.SetActive(false);
        app.Db.room_chat.Clear();
    }

    public void CloseRoomList()
    {
        app.Sound.Click();
        relay?.Disconnect();
        p_room_list.SetActive(false);
        if (Lobby is { } lobby)
        {
            lobby.p_lobby.SetActive(true);
            lobby.p_top_bar.SetActive(true);
        }
        Find<IAdMoments>()?.ShowAds();
    }

    public void ReConnect()
    {
        relay?.Disconnect();
        app.LoadInGame();
    }

    /// <summary>A kicked player (or a lost connection) leaves the waiting room for the lobby.</summary>
    private void OnLeftRoom() => LeaveCustomRoom();

    private void LeaveCustomRoom()
    {
        if (!InCustomRoom) return;
        InCustomRoom = false;
        CustomRoomLeft?.Invoke();
    }

    private void OnDisconnected(string cause)
    {
        LeaveCustomRoom();
        if (!p_room_ui.Active) return;
        Hide();
        Gm?.p_game.SetActive(false);
        if (Lobby is { } lobby)
        {
            lobby.p_lobby.SetActive(true);
            lobby.p_top_bar.SetActive(true);
        }
    }

    // ================= sharing =================

    public void ShareRoomName() => app.Host.Start(CO_ShareRoomName(), owner);

    private IEnumerator CO_ShareRoomName()
    {
        yield return Wait.EndOfFrame;
        var name = relay?.CurrentRoom?.Name ?? room_name;
        string? picture = Path.Combine(CacheFolder, SharePictureName);
        try
        {
            if (CaptureScreen?.Invoke(picture) != true) picture = null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            app.Host.Log.LogError("ShareRoomName: the screen picture could not be written: " + error.Message);
            picture = null;
        }
        if (app.Platform.Share is not { } share)
        {
            app.Host.Log.LogError("ShareRoomName: this client cannot share");
            yield break;
        }
        var page = DownloadPage();
        var op = share.Share(new ShareRequest(picture, "RoomName : " + name, page, page));
        yield return op;
        app.Host.Log.Log("Share result: " + (op.Result?.Result ?? op.Error) + ", selected app: " + op.Result?.Target);
    }

    /// <summary>The game's download page on the backend host.</summary>
    public string DownloadPage() =>
        Uri.TryCreate(app.Options.BackendAddress, UriKind.Absolute, out var address)
            ? new Uri(address, DownloadPagePath).ToString()
            : DownloadPagePath;

    // ================= helpers =================

    /// <summary>Seats in the middle of the waiting room, the table out of the way.</summary>
    private void PlaceForWaiting()
    {
        if (Gm is not { } gm) return;
        if (gm.cam.Find("seat_root") is { } seatRoot) seatRoot.LocalPosition = new Vector3(0, 110, 0);
        gm.seat_row.LocalPosition = Vector3.Zero;
        gm.table.LocalPosition = new Vector3(0, MatchView.TableHiddenY, 0);
    }

    private bool MasterOnly()
    {
        if (relay?.IsMasterClient == true) return true;
        if (Ui is { } ui) ui.OpenToast(ui.TransText("k_only_master"));
        return false;
    }

    private static int LastBackground(GameManager gm) => Math.Max(0, gm.obj_bgs.ChildCount - 1);

    private string OwnId => relay?.NickName ?? app.Db.id ?? "";

    private string OwnTeam => relay?.LocalPlayer?.Properties.ReadString("team", "none") ?? "none";

    private IReadOnlyList<IRelayPlayer> Players => relay?.PlayerList ?? [];
    private GameManager? Gm => Find<GameManager>();
    private UIManager? Ui => Find<UIManager>();
    private LobbyManager? Lobby => Find<LobbyManager>();
    private RelayManager? Relay => Find<RelayManager>();
    private RoomEventManager? Events => Find<RoomEventManager>();

    private T? Find<T>() where T : class => app.Host.Managers.Has<T>() ? app.Get<T>() : null;
}
