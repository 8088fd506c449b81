using System.Collections;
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
/// How a match comes together: quick play (offline against computer players when the computer-opponent setting
/// is on, else a two-seat relay room of the same class and options, filled with computer players after a short
/// wait) and the start of a custom room by its master.
/// </summary>
public sealed class StartManager
{
    public const string AiPlayerPath = "/Quorbel_24/Game/GetAiPlayer_v2.php";
    public const string AiModeKey = "aiModeOn";

    private readonly ClientApp app;
    private readonly IRelayClient? relay;
    private readonly RoomsView view;
    private readonly Node owner;

    public StartManager(ClientApp app, IRelayClient? relay, RoomsView view, Node owner)
    {
        this.app = app;
        this.relay = relay;
        this.view = view;
        this.owner = owner;
        var settings = app.Host.Settings;
        if (settings.HasKey(AiModeKey)) app.Db.isAiModeOn = settings.GetInt(AiModeKey) != 0;

        for (var i = 0; i < view.obj_game_type.Count; i++)
        {
            var type = i;
            view.obj_game_type[i].Clicked += () => SelectCard(type);
        }
        view.btn_item_play.Clicked += ItemPlay;
        view.btn_team_play.Clicked += TeamPlay;
        view.btn_search_player.Clicked += SearchPlayer;
        view.btn_close_pvp.Clicked += ClosePvP;
        view.btn_cancel_wait.Clicked += LeftPvP_Room;
        if (view.btn_quick_play is { } quick) quick.Clicked += PlayPvP;
        if (view.btn_custom_game is { } custom) custom.Clicked += CustomGame;
        ShowOptions();
    }

    public bool isWaitPlayer;
    public Text text_match_level => view.text_match_level;
    public IReadOnlyList<Button> obj_game_type => view.obj_game_type;
    public IReadOnlyList<Image> obj_game_glow => view.obj_game_glow;
    public Node item_check => view.item_check;
    public Node team_check => view.team_check;
    public Node ping => view.ping;
    public Node change_Serv_btn => view.change_Serv_btn;
    public Node p_quick_option => view.p_quick_option;

    /// <summary>The custom room's start button (the waiting room places it and hands it over).</summary>
    public Button? btn_start_custom_game { get; set; }

    /// <summary>Refreshes the reward preview of the result screen (when that screen exists).</summary>
    public Action? RefreshRewardPreview { get; set; }

    // ================= option screen =================

    /// <summary>The lobby's quick play: offline at once when computer opponents are on, else through the relay.</summary>
    public void PlayPvP()
    {
        app.Sound.Click();
        Lobby?.p_top_bar.SetActive(false);
        if (app.Db.isAiModeOn)
        {
            change_Serv_btn.SetActive(false);
            ping.SetActive(false);
            SetPresence("playing");
            p_quick_option.SetActive(true);
            return;
        }
        change_Serv_btn.SetActive(true);
        ping.SetActive(true);
        Find<ChangeServer>()?.PvP_Connect();
    }

    public void SelectCard(int cardType)
    {
        if (cardType < 0 || cardType >= obj_game_glow.Count) return;
        for (var i = 0; i < obj_game_glow.Count; i++) obj_game_glow[i].SetActive(i == cardType);
        var icon = obj_game_type[cardType];
        app.Host.Tweens.Kill(icon, complete: true);
        app.Host.Tweens.ShakeScale(icon, 0.5, 0.1f, 10, 90);
        if (Gm is { } gm) gm.card_type = cardType;
        app.Sound.Click();
        RefreshRewardPreview?.Invoke();
    }

    public void ItemPlay()
    {
        app.Sound.Click();
        if (Gm is not { } gm) return;
        gm.isItem = !gm.isItem;
        item_check.SetActive(gm.isItem);
        RefreshRewardPreview?.Invoke();
    }

    public void TeamPlay()
    {
        app.Sound.Click();
        if (Gm is not { } gm) return;
        gm.isTeam = !gm.isTeam;
        team_check.SetActive(gm.isTeam);
        RefreshRewardPreview?.Invoke();
    }

    /// <summary>Draws the option screen from the match options.</summary>
    public void ShowOptions()
    {
        var gm = Gm;
        for (var i = 0; i < obj_game_glow.Count; i++) obj_game_glow[i].SetActive(i == (gm?.card_type ?? 0));
        item_check.SetActive(gm?.isItem == true);
        team_check.SetActive(gm?.isTeam == true);
    }

    /// <summary>The option screen's start: into a quick-play room online, or the offline wait.</summary>
    public void SearchPlayer()
    {
        app.Sound.Click();
        Ui?.p_wait_player.SetActive(true);
        p_quick_option.SetActive(false);
        RefreshRewardPreview?.Invoke();
        if (Gm is { } gm) gm.isPvP = true;
        isWaitPlayer = true;
        leftRoomThen = null;
        if (app.Db.isOnline) Find<RoomCreator>()?.JoinRandomRoom();
        else if (Find<RelayManager>() is { } rm) app.Host.Start(rm.CO_WaitForPlayers(), owner);
    }

    public void ClosePvP()
    {
        app.Sound.Click();
        p_quick_option.SetActive(false);
        Lobby?.p_top_bar.SetActive(true);
        if (app.Db.isOnline) relay?.Disconnect();
    }

    /// <summary>
    /// A search or a decided match that cannot go on (the relay refused the room, the computer players could not be
    /// fetched, a player left before the start): out of the room and back to the option screen, with the reason.
    /// </summary>
    public void BackToQuickPlayOptions(string messageKey)
    {
        isWaitPlayer = false;
        if (relay?.InRoom == true)
        {
            // The room's events already on the way ("MatchOn" among them) still play until the relay confirms the
            // leave; the options are drawn after them.
            leftRoomThen = messageKey;
            relay.LeaveRoom();
            return;
        }
        ShowOptionsAfterFailure(messageKey);
    }

    /// <summary>The relay confirmed that this client left its room.</summary>
    public void OnLeftRoom()
    {
        if (leftRoomThen is not { } key) return;
        leftRoomThen = null;
        ShowOptionsAfterFailure(key);
    }

    private string? leftRoomThen;

    private void ShowOptionsAfterFailure(string messageKey)
    {
        var ui = Ui;
        ui?.CloseLoading();
        ui?.p_match_on.SetActive(false);
        ui?.p_wait_player.SetActive(false);
        Gm?.p_game.SetActive(false);
        Lobby?.p_lobby.SetActive(true);
        p_quick_option.SetActive(true);
        if (ui is not null) ui.OpenToast(ui.TransText(messageKey));
    }

    /// <summary>The waiting panel's cancel: out of the room and back to the option screen.</summary>
    public void LeftPvP_Room()
    {
        isWaitPlayer = false;
        app.Sound.Click();
        if (app.Db.isOnline && relay?.InRoom == true) relay.LeaveRoom();
        Gm?.p_game.SetActive(false);
        Ui?.p_wait_player.SetActive(false);
        Lobby?.p_lobby.SetActive(true);
        p_quick_option.SetActive(true);
    }

    /// <summary>The lobby's custom rooms: connect for the room list.</summary>
    public void CustomGame()
    {
        if (Gm is { } gm) gm.isPvP = false;
        Lobby?.p_lobby.SetActive(false);
        app.Sound.Click();
        Find<ChangeServer>()?.ConnectServer();
    }

    // ================= starting =================

    /// <summary>The custom room's start button: the start checks, then the match.</summary>
    public void GameStart()
    {
        if (btn_start_custom_game is { } button) button.Interactable = false;
        var failure = StartCheck();
        if (failure is not null)
        {
            if (Ui is { } ui) ui.OpenToast(ui.TransText(failure));
            if (btn_start_custom_game is { } again) again.Interactable = true;
            return;
        }
        OnlinePlay();
    }

    /// <summary>The key of the first failed start check of a custom room, or null when the match may start.</summary>
    public string? StartCheck()
    {
        if ((relay?.PlayerList.Count ?? 0) < 2) return "k_lack_of_player";
        var gm = Gm;
        if (gm is null) return "k_lack_of_player";
        int red = 0, blue = 0, none = 0;
        foreach (var seat in gm.brix_players)
        {
            switch (seat.team)
            {
                case "red": red++; break;
                case "blue": blue++; break;
                default: none++; break;
            }
            if (!seat.isReady && !seat.isMaster) return "k_no_all_ready";
        }
        if (gm.isTeam && (none > 0 || red != blue)) return "k_team_wrong";
        return null;
    }

    /// <summary>The master ends the search: "MatchOn", the room closes, then the computer fill or the start.</summary>
    public void OnlinePlay()
    {
        isWaitPlayer = false;
        Events?.SendRoom(RoomEventActions.MatchOn);
        relay?.SetRoomOpen(false);
        if (Gm?.isPvP == true) app.Host.Start(CO_AiGetPlayer(), owner);
        else
        {
            Events?.SendRoom(RoomEventActions.OnlinePlay);
            if (btn_start_custom_game is { } button) button.Interactable = true;
        }
    }

    /// <summary>A full quick-play room: no computer players; the seats are the room's players.</summary>
    public void OnlinePlay_NoNeedAiPlayers()
    {
        isWaitPlayer = false;
        Events?.SendRoom(RoomEventActions.MatchOn);
        relay?.SetRoomOpen(false);
        Events?.SendRoom(RoomEventActions.ShowPlayers, SeatListOfRoom().ToJsonString());
        Events?.SendRoom(RoomEventActions.OnlinePlay);
    }

    /// <summary>Offline: the wait is over, the computer players are fetched and the match runs here.</summary>
    public void Offline_Play()
    {
        isWaitPlayer = false;
        Ui?.p_wait_player.SetActive(false);
        Lobby?.p_lobby.SetActive(false);
        Lobby?.p_top_bar.SetActive(false);
        if (Gm is { } gm)
        {
            gm.isOnline = false;
            RelayManager.HideMatchControls(gm);
            gm.p_game.SetActive(true);
        }
        app.Host.Start(CO_AiGetPlayer(), owner);
    }

    /// <summary>True while this client fetches the computer players of a match it decided.</summary>
    public bool IsFilling { get; private set; }

    /// <summary>The seat list: the players (online) or the local player (offline), then the computer players.</summary>
    public IEnumerator CO_AiGetPlayer()
    {
        IsFilling = true;
        try
        {
            var failed = false;
            yield return CO_Fill(() => failed = true);
            if (failed) BackToQuickPlayOptions("k_match_failed");
        }
        finally
        {
            IsFilling = false;
        }
    }

    private IEnumerator CO_Fill(Action failed)
    {
        var gm = Gm;
        var db = app.Db;
        if (gm is null) yield break;
        Ui?.OpenLoading();
        var online = db.isOnline && relay?.InRoom == true;
        JsonArray seats;
        int wanted;
        if (online)
        {
            seats = SeatListOfRoom();
            wanted = (gm.isTeam ? 4 : 2) - relay!.PlayerList.Count;
        }
        else
        {
            var me = (JsonObject)db.playerData.DeepClone();
            me["isMaster"] = true;
            me["ready"] = true;
            me["team"] = "none";
            seats = [me];
            wanted = gm.isTeam ? 3 : 1;
        }

        var call = app.Backend.Post(AiPlayerPath, new BackendForm()
            .Add("id", db.id ?? "")
            .Add("needPlayers", Math.Max(0, wanted).ToString())
            .Add("my_class", db.my_class ?? ""));
        yield return call;
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("GetAiPlayer: " + call.Error);
            failed();
            yield break;
        }
        if (JsonRead.Parse(call.Text, out var error) is not JsonArray computers)
        {
            app.Host.Log.LogError("GetAiPlayer: the reply is not a JSON array: " + (error ?? "wrong kind"));
            failed();
            yield break;
        }
        foreach (var node in computers)
        {
            if (node is not JsonObject ai) continue;
            var copy = (JsonObject)ai.DeepClone();
            copy["isMaster"] = false;
            copy["ready"] = true;
            seats.Add(copy);
        }
        yield return Wait.EndOfFrame;

        var json = seats.ToJsonString();
        if (online)
        {
            Events?.SendRoom(RoomEventActions.ShowPlayers, json);
            Events?.SendRoom(RoomEventActions.OnlinePlay);
        }
        else
        {
            gm.ShowPlayers(json);
            gm.Begin(gm.CurrentOptions, owner);
        }
    }

    private JsonArray SeatListOfRoom() => Find<RelayManager>()?.BuildSeatList() ?? new JsonArray();

    private void SetPresence(string state)
    {
        if (Find<ServiceManager>() is { } service) service.SetMyState(state);
    }

    private GameManager? Gm => Find<GameManager>();
    private UIManager? Ui => Find<UIManager>();
    private LobbyManager? Lobby => Find<LobbyManager>();
    private RoomEventManager? Events => Find<RoomEventManager>();

    private T? Find<T>() where T : class => app.Host.Managers.Has<T>() ? app.Get<T>() : null;
}
