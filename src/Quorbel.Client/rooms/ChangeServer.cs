using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The player's relay region (the stored setting "server"), its version-and-region line, the region panel
/// (<c>ChangeServer.Panel.cs</c>) and the entries that open a connection to the relay in that region.
/// </summary>
public sealed partial class ChangeServer
{
    public const string ServerKey = "server";
    public const string ChangedToast = "SUCCESS CHANGED!";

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
    private string? pendingRegion;

    public ChangeServer(ClientApp app, IRelayClient? relay, Text? text_version = null, Text? text_version_pvp = null)
    {
        this.app = app;
        this.relay = relay;
        this.text_version = text_version;
        this.text_version_pvp = text_version_pvp;
        current_server_int = StoredIndex(app);
        if (relay is not null) relay.Disconnected += OnDisconnected;
    }

    /// <summary>The chosen index into <see cref="regions"/>.</summary>
    public int current_server_int { get; private set; }

    /// <summary>The chosen region code; empty for the best region.</summary>
    public string region => regions[current_server_int];

    public Text? text_version { get; }
    public Text? text_version_pvp { get; }

    /// <summary>Raised after a region was chosen (the settings screen redraws its region row).</summary>
    public event Action<int>? RegionChanged;

    /// <summary>The stored choice; an unknown stored number counts as the best region.</summary>
    public static int StoredIndex(ClientApp app)
    {
        var stored = app.Host.Settings.GetInt(ServerKey, 0);
        return stored >= 0 && stored < regions.Count ? stored : 0;
    }

    /// <summary>Stops listening to the relay (the relay outlives the screen).</summary>
    public void Detach()
    {
        if (relay is not null) relay.Disconnected -= OnDisconnected;
    }

    public string GetServerName() => app.Host.TransText(regions_key[current_server_int]);

    /// <summary>"v" + relay version + " &lt;color=#fff000&gt;[ " + region name + " ]&lt;/color&gt;".</summary>
    public string ServerInfoLine() =>
        "v" + app.Options.RelayAppVersion + " <color=#fff000>[ " + GetServerName() + " ]</color>";

    public void ShowServerInfo()
    {
        if (text_version is not null) text_version.Content = ServerInfoLine();
    }

    public void ShowServerInfo_PvP()
    {
        if (text_version_pvp is not null) text_version_pvp.Content = ServerInfoLine();
    }

    /// <summary>Chooses a region: redraws the panel, stores the index and, when connected, reconnects there through the entry the player came by.</summary>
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
        RegionChanged?.Invoke(index);
        // Only an open connection moves; chosen from the settings screen, the next connection uses it.
        if (relay is { State: not RelayConnectionState.Disconnected })
        {
            if (Find<GameManager>()?.isPvP == true) PvP_Connect();
            else ConnectServer();
        }
        Find<UIManager>()?.OpenToast(ChangedToast);
    }

    /// <summary>Connects for custom rooms in the chosen region.</summary>
    public void ConnectServer()
    {
        app.Sound.Click();
        Find<UIManager>()?.OpenLoading();
        if (Find<GameManager>() is { } gm) gm.isPvP = false;
        Find<LanguageManager>()?.LocaleSetup();
        Connect(region);
    }

    /// <summary>Connects for quick play in the chosen region.</summary>
    public void PvP_Connect()
    {
        app.Sound.Click();
        Find<UIManager>()?.OpenLoading();
        if (Find<GameManager>() is { } gm) gm.isPvP = true;
        Find<LanguageManager>()?.LocaleSetup();
        Connect(region);
    }

    /// <summary>A connection already open is closed first; the new one starts once it has ended.</summary>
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

    private T? Find<T>() where T : class => app.Host.Managers.Has<T>() ? app.Get<T>() : null;
}
