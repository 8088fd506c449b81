using System.Collections;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The player's relay region (a stored setting), its version-and-region line, and the three entries that open a
/// connection to the relay: custom rooms, quick play and a friend's room by invitation.
/// </summary>
public sealed class ChangeServer
{
    public const string ServerKey = "server";

    /// <summary>The relay's region codes, in the order whose index is stored ("" lets the service pick).</summary>
    public static readonly IReadOnlyList<string> regions =
        ["", "asia", "au", "cae", "eu", "in", "jp", "za", "sa", "kr", "tr", "us", "usw", "ussc"];

    public static readonly IReadOnlyList<string> regions_key =
    [
        "k_best_region_server", "k_asia_server", "k_au_server", "k_cae_server", "k_eu_server", "k_in_server", "k_jp_server",
        "k_za_server", "k_sa_server", "k_kr_server", "k_tr_server", "k_us_server", "k_usw_server", "k_ussc_server",
    ];

    private readonly ClientApp app;
    private readonly IRelayClient? relay;
    private readonly Node owner;
    private string? pendingRegion;
    private SequenceHandle? scrolling;

    public ChangeServer(ClientApp app, IRelayClient? relay, RoomsView view, Node owner)
    {
        this.app = app;
        this.relay = relay;
        this.owner = owner;
        text_version = view.text_version;
        text_version_pvp = view.text_version_pvp;
        p_server_change = view.p_server_change;
        sr = view.sr;
        text_currentServer = view.text_currentServer;
        for (var i = 0; i < view.serverRows.Count; i++)
        {
            var (row, name, check) = view.serverRows[i];
            serverLists.Add(new ServerList(this, i, row, name, check));
        }
        view.btn_close_server_change.Clicked += () => Ui?.ClosePanel(p_server_change);
        var stored = app.Host.Settings.GetInt(ServerKey);
        current_server_int = stored >= 0 && stored < regions.Count ? stored : 0;
        if (relay is not null) relay.Disconnected += OnDisconnected;
    }

    public int current_server_int { get; private set; }

    /// <summary>The chosen region code; empty for the best region.</summary>
    public string region => regions[current_server_int];

    public Text text_version { get; }
    public Text text_version_pvp { get; }
    public Node p_server_change { get; }
    public ScrollRect sr { get; }
    public Text text_currentServer { get; }
    public List<ServerList> serverLists { get; } = new();

    internal Shell.SoundManager Sound => app.Sound;

    /// <summary>Refreshes the reward preview of the result screen (when that screen exists).</summary>
    public Action? RefreshRewardPreview { get; set; }

    public void Detach()
    {
        if (relay is not null) relay.Disconnected -= OnDisconnected;
    }

    public string GetServerName() => app.Host.TransText(regions_key[current_server_int]);

    public string ServerInfoLine() =>
        "v" + app.Options.RelayAppVersion + " <color=#fff000>[ " + GetServerName() + " ]</color>";

    public void ShowServerInfo() => text_version.Content = ServerInfoLine();

    public void ShowServerInfo_PvP() => text_version_pvp.Content = ServerInfoLine();

    /// <summary>Opens the region list with the chosen region checked and in view.</summary>
    public void OpenChangeServer()
    {
        Ui?.OpenPanel(p_server_change);
        DrawRows();
        ScrollTo(current_server_int);
    }

    /// <summary>Moves the list so that a row is in view, easing there (speed 5).</summary>
    public void ScrollTo(int index)
    {
        app.Host.Stop(scrolling);
        scrolling = app.Host.Start(CO_Scroll(index), owner);
    }

    private IEnumerator CO_Scroll(int index)
    {
        var target = serverLists.Count <= 1 ? 1f : 1f - (float)index / (serverLists.Count - 1);
        for (var t = 0.0; t < 1.0 && Math.Abs(sr.VerticalNormalizedPosition - target) > 0.001f; t += app.Host.DeltaTime)
        {
            sr.VerticalNormalizedPosition += (target - sr.VerticalNormalizedPosition) * Math.Min(1f, 5f * (float)app.Host.DeltaTime);
            yield return null;
        }
        sr.VerticalNormalizedPosition = target;
    }

    private void DrawRows()
    {
        foreach (var row in serverLists)
        {
            row.text_server_name.Content = app.Host.TransText(regions_key[row.server_int]);
            row.img_check.SetActive(row.server_int == current_server_int);
        }
        text_currentServer.Content = GetServerName();
    }

    /// <summary>Chooses a region, stores it and reconnects there through the entry the player came by.</summary>
    public void RunChangeServer(int index)
    {
        if (index < 0 || index >= regions.Count)
        {
            app.Host.Log.LogError($"RunChangeServer: no region {index}");
            return;
        }
        current_server_int = index;
        DrawRows();
        app.Host.Settings.SetInt(ServerKey, index);
        if (Gm?.isPvP == true) PvP_Connect();
        else ConnectServer();
        Ui?.OpenToast("SUCCESS CHANGED!");
    }

    /// <summary>Connects for custom rooms: the room list opens when the lobby is joined.</summary>
    public void ConnectServer()
    {
        app.Sound.Click();
        Ui?.OpenLoading();
        if (Gm is { } gm) gm.isPvP = false;
        if (Relay is { } rm) rm.isInviteJoin = false;
        Find<LanguageManager>()?.LocaleSetup();
        Connect(region);
    }

    /// <summary>Connects for quick play: the option screen opens when the lobby is joined.</summary>
    public void PvP_Connect()
    {
        app.Sound.Click();
        RefreshRewardPreview?.Invoke();
        Ui?.OpenLoading();
        if (Gm is { } gm) gm.isPvP = true;
        if (Relay is { } rm) rm.isInviteJoin = false;
        Find<LanguageManager>()?.LocaleSetup();
        Connect(region);
    }

    /// <summary>Goes to a friend's room: connects in the friend's region, or moves there from the lobby or a room.</summary>
    public void InviteConnect(string inviteRegion, string roomName)
    {
        app.Sound.Click();
        Ui?.OpenLoading();
        if (Relay is { } rm)
        {
            rm.isInviteJoin = true;
            rm.inviteRoomName = roomName;
        }
        if (relay is null) app.Host.Log.LogError("InviteConnect: this client has no relay service");
        else if (!relay.IsConnected)
        {
            Find<LanguageManager>()?.LocaleSetup();
            Connect(inviteRegion ?? "");
        }
        else if (relay.InLobby) relay.JoinRoom(roomName);
        else if (relay.InRoom) relay.LeaveRoom();
    }

    /// <summary>A connection already open is closed first; the new one starts when it has ended.</summary>
    private void Connect(string code)
    {
        if (relay is null)
        {
            app.Host.Log.LogError("connect: this client has no relay service");
            return;
        }
        if (relay.State == RelayConnectionState.Disconnected)
        {
            pendingRegion = null;
            relay.ConnectToRegion(code, app.Options.RelayAppVersion);
            return;
        }
        pendingRegion = code;
        relay.Disconnect();
    }

    private void OnDisconnected(string cause)
    {
        if (pendingRegion is not { } code) return;
        pendingRegion = null;
        relay!.ConnectToRegion(code, app.Options.RelayAppVersion);
    }

    private GameManager? Gm => Find<GameManager>();
    private UIManager? Ui => Find<UIManager>();
    private RelayManager? Relay => Find<RelayManager>();

    private T? Find<T>() where T : class => app.Host.Managers.Has<T>() ? app.Get<T>() : null;
}
