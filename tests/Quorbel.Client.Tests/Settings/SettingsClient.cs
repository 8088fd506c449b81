/*
 * Builds a client with networked sign-in, database, push and relay, and takes it from the boot
 * screen through guest login and nickname to the lobby, so a test starts with a signed-in account.
 * The constructor returns only when the lobby is usable and fails the test if a stage does not
 * arrive in time. Tests then act through Ui, let time pass with Settle and the WaitFor methods,
 * and use ServerRecord to compare the client's state with the server's.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Auth;
using Quorbel.Platform.Haptics;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Tests.Settings;

/// <summary>
/// One whole game client (started from "Boot", manual clock) signed in as a new guest on the given server,
/// with the real realtime database, push messaging and relay clients; browser, mail, audio and taps recorded.
/// </summary>
internal sealed class SettingsClient : IDisposable
{
    /// <summary>
    /// Limit for a single wait. It has to cover real network answers, not just animation time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly HttpClient http = new();

    public SettingsClient(Uri server, string dataFolder, string nick)
    {
        // Created first because the database and the relay both take their access token from
        // Auth.CurrentUser.
        Auth = NetworkAuthClient.Create(http, server, dataFolder);
        // Breaks a circle: the database and relay need the app's inbox for their callbacks, while
        // the app needs both in its constructor. The lambdas capture this variable and read it
        // when called, so no callback may be dispatched before it is assigned below.
        ClientApp? app = null;
        Database = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = server,
            AccessTokenProvider = () => Task.FromResult(Auth.CurrentUser?.IdToken),
            Dispatch = a => app!.Host.Inbox.Post(a),
            ReconnectDelays = [TimeSpan.FromMilliseconds(200)],
        });
        // A random suffix keeps clients on the same server apart.
        Push = new RtdbPushMessaging(Database, "settings-" + Guid.NewGuid().ToString("N")[..12]);
        Relay = new NetworkRelayClient(server, () => Task.FromResult(Auth.CurrentUser?.IdToken), a => app!.Host.Inbox.Post(a),
            new NetworkRelayClientOptions
            {
                Log = new GameLog(Log),
                SendInterval = TimeSpan.FromMilliseconds(10),
                RoundTripTimer = new SteadyRoundTrip(12),
            });
        app = App = new ClientApp(
            new ClientOptions
            {
                BackendAddress = server.ToString().TrimEnd('/'),
                RelayAppVersion = "2.4",
                Engine = new EngineHostOptions { SettingsPath = Path.Combine(dataFolder, "settings.json"), HttpTimeout = TimeSpan.FromSeconds(30), LoggerFactory = Log },
            },
            new PlatformServices { Auth = Auth, Database = Database, Push = Push, Relay = Relay, UrlOpener = Opener, Audio = Audio, Haptics = Haptics });
        App.LoadBoot();
        // The panel alone is not enough: the loading cover must be gone, the services set up and
        // the sign-in state reported before the guest button is pressed.
        WaitFor(() => Ui.IsShown("p_login") && !Ui.IsShown("p_load") && App.Get<ServiceManager>()?.initDone == true && Auth.HasReported, "the sign-in screen");
        Ui.Click("btn_guest_login");
        WaitFor(() => Ui.IsShown("p_enter_nick"), "the nickname panel");
        // The nickname panel is already shown while it still moves, so its motion is run out
        // before typing.
        Settle();
        Ui.Type("if_nick", nick);
        Ui.Click("btn_create_nick");
        WaitFor(() => App.Get<Quorbel.Client.Lobby.LobbyManager>() is { IsReady: true } && Ui.IsShown("p_lobby") && !Ui.IsShown("p_load"), "the lobby");
        // Started only after the guest login, since until then the token provider has no user and
        // returns null.
        Database.Start();
        // The daily calendar may open over the lobby, where it would be in the way of the tests'
        // clicks.
        Support.DailyCalendar.CloseIfShown(App, Ui);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so these recorders already exist when
    /// the constructor passes them on.
    /// </summary>
    public readonly MemoryLog Log = new();
    public readonly RecordingUrlOpener Opener = new();
    public readonly SilentAudioOutput Audio = new();
    public readonly RecordingHaptics Haptics = new();

    public ClientApp App { get; }
    public NetworkAuthClient Auth { get; }
    public RealtimeDbClient Database { get; }
    public RtdbPushMessaging Push { get; }
    public NetworkRelayClient Relay { get; }
    public UiDriver Ui => App.Host.Ui;
    public DBManager Db => App.DB();
    public UIManager Shell => App.Get<UIManager>()!;
    public SettingManager Settings => App.Get<SettingManager>()!;

    public IAudioPlayer Effects => App.Sound.Effects;

    /// <summary>
    /// Keeps the app running until the condition holds; on a timeout the test fails with the name
    /// of what was missing.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what) => Assert.True(App.RunUntil(condition, Patience), "timed out waiting for " + what);

    /// <summary>Lets panel motions finish.</summary>
    public void Settle() => App.RunManual(0.6);

    /// <summary>Opens the settings screen from the lobby's entry.</summary>
    public void OpenSettings()
    {
        Ui.Click("btn_setting");
        Settle();
        Assert.True(Ui.IsShown("p_setting"));
    }

    /// <summary>Runs until the toast shows <paramref name="text"/> (queued or on screen) and no small loading indicator is left.</summary>
    public void WaitForToast(string text) =>
        WaitFor(() => (Shell.toast_message.Contains(text) || Shell.text_toast.Content == text && Shell.p_toast.ActiveInHierarchy) && !Shell.p_load_mini.ActiveInHierarchy, "the toast " + text);

    /// <summary>Lets the toast queue run dry.</summary>
    public void DrainToasts() => WaitFor(() => !Shell.isToastShow, "the toasts to end");

    /// <summary>The account record as the server now holds it.</summary>
    public JsonObject ServerRecord()
    {
        // Logs the same account in again to get its record, so the values come from the server and
        // not from the client's copy in Db.
        var call = App.Backend.Post("/Quorbel_24/Login/AlreadyUserLogin_v2.php", new BackendForm { { "id", Db.id! }, { "nick", "x" }, { "isAnonymous", "True" } });
        WaitFor(() => call.IsDone, "the account record");
        Assert.True(call.IsSuccess, call.Error);
        return (JsonObject)JsonNode.Parse(call.Text)!;
    }

    /// <summary>
    /// Relay and database go first because they use the sign-in and post into the app's inbox. Each
    /// gets at most 5 s, so a hanging connection cannot block the test run. The HTTP client goes
    /// last, as the sign-in was built on it.
    /// </summary>
    public void Dispose()
    {
        Relay.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Database.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Auth.Dispose();
        App.Dispose();
        http.Dispose();
    }
}
