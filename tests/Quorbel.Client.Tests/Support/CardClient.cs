using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Lobby;
using Quorbel.Client.Ranking;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Haptics;
using Quorbel.Platform.RealtimeDb;

namespace Quorbel.Client.Tests.Support;

/// <summary>
/// One client on the manual clock, signed in as a seeded player (its profile filled from the account
/// record), with the information card, the ranking and the hall of fame built.
/// </summary>
internal sealed class CardClient : IDisposable
{
    public readonly MemoryLog Log = new();
    public readonly SilentAudioOutput Audio = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly ClientApp App;

    private readonly RealtimeDbClient? database;

    /// <param name="withDatabase">Also connect to the realtime database (with the presence manager that writes the user card).</param>
    public CardClient(SeededServer server, SeededServer.Player me, bool withDatabase = false)
    {
        ClientApp? app = null;
        if (withDatabase)
            database = new RealtimeDbClient(new RealtimeDbClientOptions
            {
                ServerAddress = server.BaseAddress,
                AccessTokenProvider = () => Task.FromResult<string?>(me.IdToken),
                Dispatch = a => app!.Host.Inbox.Post(a),
                ReconnectDelays = [TimeSpan.FromMilliseconds(200)],
            });
        App = app = new ClientApp(
            new ClientOptions
            {
                Engine = new EngineHostOptions { Clock = new ManualClock(), Seed = 3, LoggerFactory = Log },
                BackendAddress = server.Address,
            },
            new PlatformServices { Audio = Audio, Haptics = Haptics, UrlOpener = new RecordingUrlOpener(), Database = database });
        App.Backend.TokenProvider = () => me.IdToken;
        Assert.True(App.Db.InitDBSetup(me.AccountRecord));
        // The shown nickname, as the lobby builds it after sign-in; the server checks names written under it.
        App.Db.InitPlayerData();
        App.InGame.Parts.Add(new EconomyPart());
        App.InGame.Parts.Add(new ProfilePart());
        App.InGame.Parts.Add(new RankingPart());
        App.LoadInGame();
        if (database is not null)
        {
            database.Start();
            App.Host.Managers.Register(new ServiceManager(App, new DbPresenceProfile(App.Db)));
        }
        Ui = App.Get<UIManager>()!;
        Card = App.Get<ShowInfo>()!;
        Rank = App.Get<RankManager>()!;
        Hof = App.Get<HOF_Manager>()!;
    }

    public UIManager Ui { get; }
    public ShowInfo Card { get; }
    public RankManager Rank { get; }
    public HOF_Manager Hof { get; }
    public UiDriver Driver => App.Host.Ui;

    /// <summary>Clips played on the effects player, in order.</summary>
    public List<string> Effects => Audio.Players.Single(p => p.Name == SoundManager.EffectsPlayerName).Plays.Select(p => p.Clip).ToList();

    /// <summary>Runs frames (1/60 s of game time each) until the condition holds, giving the network real time.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(App.RunUntil(condition, TimeSpan.FromSeconds(20)), "timed out waiting for " + what);

    /// <summary>Lets panel motions and the frame after a load finish.</summary>
    public void Settle() => App.RunManual(0.6);

    public string? Toast => Ui.toast_message.LastOrDefault();

    public void Dispose()
    {
        database?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        App.Dispose();
    }
}
