/*
 * Runs a whole client for one freshly signed-up user and lets a test use it through its screens.
 * JoinAsync signs up, saves the session in a temporary folder, builds the app on that folder,
 * boots it and walks it through the nickname panel to the lobby. The relay and database clients
 * post their callbacks to the host's inbox, so these run with the app's own frames. Afterwards
 * tests click through Ui and TryClick or let PlayLikeAPerson act, and read the results from Record
 * and Errors.
 */
using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Client.Rooms;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Time;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.Auth;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// One signed-up player of the real server on its own manual clock, started from "Boot" through the nickname
/// panel into the lobby, with a relay client made for its user id. Records what its match applied.
/// </summary>
public sealed class OnlinePlayer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly HttpClient http = new();
    /// <summary>
    /// Decides the person's random moves. It is seeded, so the same seed and the same sequence of
    /// calls give the same choices.
    /// </summary>
    private readonly Random hand;

    /// <summary>Makes the relay client: user id, token source, host clock, main-thread dispatcher.</summary>
    public delegate IRelayClient RelayFactory(string userId, Func<Task<string?>> token, IClock clock, GameLog log, Action<Action> dispatcher);

    private OnlinePlayer(LiveServer server, string folder, string uid, RelayFactory relay, int seed, bool computerOpponents, bool realtimeDatabase)
    {
        Folder = folder;
        Uid = uid;
        hand = new Random(seed);
        // Uses the folder in which JoinAsync has already saved the session, so the client starts
        // with an account.
        Auth = NetworkAuthClient.Create(http, server.BaseAddress, folder);
        var clock = new ManualClock();
        // The relay must exist before the app that receives it, yet it dispatches into that app.
        // The lambdas read this variable only when they run, so no callback may be dispatched
        // before the assignment below.
        ClientApp? app = null;
        Relay = relay(uid, () => Task.FromResult(Auth.CurrentUser?.IdToken), clock, new GameLog(Log), a => app!.Host.Inbox.Post(a));
        if (realtimeDatabase)
            Rtdb = new Quorbel.Platform.RealtimeDb.RealtimeDbClient(new Quorbel.Platform.RealtimeDb.RealtimeDbClientOptions
            {
                ServerAddress = server.BaseAddress,
                AccessTokenProvider = () => Task.FromResult(Auth.CurrentUser?.IdToken),
                Dispatch = a => app!.Host.Inbox.Post(a),
                ReconnectDelays = [TimeSpan.FromMilliseconds(100)],
            });
        // The app gets the same clock as the relay client, so timeouts and frames advance
        // together, and the same Log, so that Errors covers both. Database stays null for players
        // made without one.
        app = new ClientApp(
            new ClientOptions
            {
                BackendAddress = server.BaseAddress.ToString().TrimEnd('/'),
                Engine = new EngineHostOptions
                {
                    Clock = clock,
                    Seed = seed,
                    SettingsPath = Path.Combine(folder, "settings.json"),
                    HttpTimeout = TimeSpan.FromSeconds(10),
                    LoggerFactory = Log,
                },
            },
            new PlatformServices { Auth = Auth, Relay = Relay, Database = Rtdb });
        App = app;
        // Must be set before JoinAsync calls LoadBoot. 1 selects matches against computer
        // opponents, 0 the online search.
        App.Host.Settings.SetInt(StartManager.AiModeKey, computerOpponents ? 1 : 0);
    }

    public string Folder { get; }
    public string Uid { get; }
    public NetworkAuthClient Auth { get; }
    public IRelayClient Relay { get; }

    /// <summary>The realtime database client, for players made with one (friends, invitations, chats).</summary>
    public Quorbel.Platform.RealtimeDb.RealtimeDbClient? Rtdb { get; }
    public ClientApp App { get; }
    public UiDriver Ui => App.Host.Ui;
    /// <summary>
    /// Looked up on each use and not kept, since a rebuilt scene can bring a new manager.
    /// </summary>
    public GameManager Gm => App.Get<GameManager>()!;
    public StartManager Start => App.Get<StartManager>()!;
    public RelayManager RelayManager => App.Get<RelayManager>()!;
    public RoomEventManager Events => App.Get<RoomEventManager>()!;
    /// <summary>
    /// Null until the last step of JoinAsync, because MatchRecord subscribes to managers that exist
    /// only after the boot. Describe allows for this with its null checks.
    /// </summary>
    public MatchRecord Record { get; private set; } = null!;

    /// <summary>Signs up anonymously (the sign-in the client keeps), then boots the client into the lobby.</summary>
    public static async Task<OnlinePlayer> JoinAsync(LiveServer server, string nick, RelayFactory relay, int seed, bool computerOpponents = false, bool realtimeDatabase = false)
    {
        var folder = TempFolder.Make("quorbel-online");
        using (var http = new HttpClient())
        {
            var session = await new AuthRestClient(http, server.BaseAddress).SignInAnonymouslyAsync();
            // Has to come before the constructor, which creates the auth client on this folder.
            new AuthSessionStore(folder).Save(session);
            var player = new OnlinePlayer(server, folder, session.Uid, relay, seed, computerOpponents, realtimeDatabase);
            player.App.LoadBoot();
            player.WaitFor(() => player.Ui.IsShown("p_enter_nick") && !player.Ui.IsShown("p_load"), "the nickname panel");
            player.Rtdb?.Start();
            player.App.RunManual(0.6);
            player.Ui.Type("if_nick", nick);
            player.Ui.Click("btn_create_nick");
            player.WaitFor(() => player.App.Get<LobbyManager>() is { IsReady: true } && player.Ui.IsShown("p_lobby") && !player.Ui.IsShown("p_load"), "the lobby");
            Support.DailyCalendar.CloseIfShown(player.App, player.Ui);
            player.Record = new MatchRecord(player);
            return player;
        }
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so the message is built after the wait and
    /// includes errors logged during it.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what) =>
        Assert.True(App.RunUntil(condition, Patience), $"{Uid}: timed out waiting for {what}; errors: {string.Join(" | ", Errors)}");

    /// <summary>
    /// The initializer runs before the constructor body, which already hands Log to the relay and
    /// the engine.
    /// </summary>
    public MemoryLog Log { get; } = new();

    public IEnumerable<string> Errors => Log.Errors;

    /// <summary>Where the player stands, for failure messages.</summary>
    public string Describe() =>
        $"{Uid[..6]}: state {Gm.gameState}, bell {Gm.btn_bell_online.ActiveInHierarchy}/{Gm.btn_bell_online.IsUsable}, load {Ui.IsShown("p_load")}, relay {Relay.State}, cards {Record?.Cards}, pushes {Record?.Pushes.Count()}, attacks {Record?.Attacks.Count()}, "
        + $"seats [{Record?.Seats}], last events [{string.Join("; ", Record?.Applied.TakeLast(6) ?? [])}], errors [{string.Join(" | ", Errors.TakeLast(8))}]";

    /// <summary>Clicks a button when it can be pressed now; false when it could not.</summary>
    public bool TryClick(string path)
    {
        if (!Ui.IsShown(path) || Ui.IsShown("p_load")) return false;
        // Stops only a Button that is not usable. An element of another type, or none found, goes
        // on to Ui.Click.
        if (App.Host.Screens.CurrentRoot!.FindDeep(path.Split('/')[^1]) is Button { IsUsable: false }) return false;
        Ui.Click(path);
        return true;
    }

    /// <summary>A person at the table: rings on a five now and then (rarely without one) and taps targets.</summary>
    public void PlayLikeAPerson()
    {
        var gm = Gm;
        if (gm.gameState != GameState.play || gm.isDie) return;
        var bell = gm.btn_bell_online;
        if (!gm.isPushStart && bell.IsUsable && !gm.img_bell_ice.Active)
        {
            // The chance applies to each call: 0.04 means a ring about once in 25 calls when a
            // ring is right, 0.0008 a wrong one about once in 1250.
            var chance = gm.isRight ? 0.04 : 0.0008;
            if (hand.NextDouble() < chance) TryClick("btn_bell_online");
        }
        // Rolls separately for each usable target, about one tap in 20 calls, so more than one can
        // be tried in the same call.
        foreach (var p in gm.brix_players)
            if (p.btn_attack.IsUsable && hand.NextDouble() < 0.05) TryClick($"player_{p.playerNum}/btn_attack");
    }

    public void Dispose()
    {
        // The network clients go first, since their callbacks post into the app disposed below.
        // Each wait ends after 5 seconds so that a stuck connection cannot hang the test run. The
        // folder goes last, when its users are disposed.
        if (Relay is IAsyncDisposable net) net.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Rtdb?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Auth.Dispose();
        App.Dispose();
        http.Dispose();
        TempFolder.Remove(Folder);
    }
}
