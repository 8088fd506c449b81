using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.Auth;
using Quorbel.Platform.RealtimeDb;

namespace Quorbel.Client.Tests.Social;

/// <summary>
/// One whole game client on the manual clock, started from "Boot" against the real server, signed in as
/// a new guest with a nickname, with a real realtime database connection over the hub.
/// </summary>
internal sealed class SocialClient : IAsyncDisposable
{
    private readonly HttpClient http = new();
    private readonly string folder = TempFolder.Make("quorbel-social");
    private readonly SocialWorld world;

    public SocialClient(SocialWorld world, Uri server)
    {
        this.world = world;
        Auth = NetworkAuthClient.Create(http, server, folder);
        ClientApp? app = null;
        Rtdb = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = server,
            AccessTokenProvider = () => Task.FromResult(Auth.CurrentUser?.IdToken),
            Dispatch = a => app!.Host.Inbox.Post(a),
            ReconnectDelays = [TimeSpan.FromMilliseconds(100)],
        });
        App = app = new ClientApp(
            new ClientOptions
            {
                BackendAddress = server.ToString().TrimEnd('/'),
                Engine = new EngineHostOptions { SettingsPath = Path.Combine(folder, "settings.json"), HttpTimeout = TimeSpan.FromSeconds(30), LoggerFactory = Log },
            },
            new PlatformServices { Auth = Auth, Database = Rtdb });
        App.LoadBoot();
    }

    public MemoryLog Log { get; } = new();
    public ClientApp App { get; }
    public NetworkAuthClient Auth { get; }
    public RealtimeDbClient Rtdb { get; }
    public UiDriver Ui => App.Host.Ui;
    public DBManager Db => App.DB();
    public string Id => Db.id ?? "";
    public UIManager Shell => App.Get<UIManager>()!;
    public T Get<T>() where T : class => App.Get<T>()!;

    /// <summary>Every toast text queued since the client started, in order.</summary>
    public List<string> Toasts { get; } = new();

    public string T(string key) => App.Host.TransText(key);

    /// <summary>Guest sign-in with the nickname, up to a ready lobby.</summary>
    public void SignIn(string nick, bool settle = true)
    {
        world.RunUntil(() => Ui.IsShown("p_login") && !Ui.IsShown("p_load") && App.Get<ServiceManager>()?.initDone == true && Auth.HasReported, "the sign-in screen of " + nick);
        Ui.Click("btn_guest_login");
        world.RunUntil(() => Ui.IsShown("p_enter_nick") && Auth.CurrentUser is not null, "the nickname panel of " + nick);
        Rtdb.Start();
        world.Run(0.6);
        Ui.Type("if_nick", nick);
        Ui.Click("btn_create_nick");
        world.RunUntil(() => App.Get<LobbyManager>() is { IsReady: true } && Ui.IsShown("p_lobby") && !Ui.IsShown("p_load"), "the lobby of " + nick);
        if (!settle) return;
        world.Run(0.6);
        // Today's calendar opens by itself over the lobby.
        if (Ui.IsShown("p_daily_reward"))
        {
            Ui.Click("p_daily_reward/window/btn_close");
            world.Run(0.6);
        }
    }

    /// <summary>Called once a frame by the world: records the toast shown.</summary>
    public void Watch()
    {
        var ui = App.Get<UIManager>();
        if (ui is null) return;
        // What is queued now that was not queued at the last frame is new (the queue only grows at its end).
        var before = previous.GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        foreach (var t in ui.toast_message)
        {
            if (before.TryGetValue(t, out var n) && n > 0) before[t] = n - 1;
            else Toasts.Add(t);
        }
        previous = ui.toast_message.ToList();
    }

    private List<string> previous = new();

    public async ValueTask DisposeAsync()
    {
        await Rtdb.DisposeAsync();
        Auth.Dispose();
        App.Dispose();
        http.Dispose();
        TempFolder.Remove(folder);
    }
}
