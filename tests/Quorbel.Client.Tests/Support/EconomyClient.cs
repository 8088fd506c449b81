using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Time;
using Quorbel.Platform;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Tests.Support;

/// <summary>
/// One client on the manual clock with "inGame" loaded, signed in as the server's player (or pointed at
/// a dead port when no server is given), its profile filled from the server's account record.
/// </summary>
internal sealed class EconomyClient : IDisposable
{
    public readonly MemoryLog Log = new();
    public readonly SilentAudioOutput Audio = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly ClientApp App;

    private readonly Platform.RealtimeDb.RealtimeDbClient? database;

    /// <param name="withShop">Also builds the shop and chests part.</param>
    /// <param name="withDatabase">Connects the server's realtime database as the signed-in player.</param>
    public EconomyClient(GameServer? server = null, string? accountRecord = null, int seed = 11, bool withShop = false, bool withDatabase = false, IEnumerable<IScreenPart>? moreParts = null)
    {
        ClientApp? app = null;
        if (server is not null && withDatabase)
        {
            database = new Platform.RealtimeDb.RealtimeDbClient(new Platform.RealtimeDb.RealtimeDbClientOptions
            {
                ServerAddress = new Uri(server.Address),
                AccessTokenProvider = () => Task.FromResult<string?>(server.IdToken),
                Dispatch = a => app!.Host.Inbox.Post(a),
            });
        }
        App = app = new ClientApp(
            new ClientOptions
            {
                Engine = new EngineHostOptions { Clock = new ManualClock(), Seed = seed, LoggerFactory = Log },
                BackendAddress = server?.Address ?? "http://127.0.0.1:" + Account.LoopbackServer.FreePort(),
            },
            new PlatformServices { Audio = Audio, Haptics = Haptics, UrlOpener = new RecordingUrlOpener(), Database = database });
        database?.Start();
        if (server is not null) App.Backend.TokenProvider = () => server.IdToken;
        Db = EconomyPart.ProfileOf(App);
        Assert.True(Db.InitDBSetup(accountRecord ?? server?.AccountRecord ?? """{"id":"offline","level":1,"tier":10,"quest":{}}"""));
        App.InGame.Parts.Add(new MatchPart());
        App.InGame.Parts.Add(new EconomyPart());
        if (withShop) App.InGame.Parts.Add(new ShopPart());
        App.InGame.Parts.Add(new GameOverPart());
        if (moreParts is not null) App.InGame.Parts.AddRange(moreParts);
        App.LoadInGame();
        Ui = App.Get<UIManager>()!;
        Goods = App.Get<GoodsManager>()!;
        Quests = App.Get<QuestManager>()!;
        Results = App.Get<GameOverManager>()!;
    }

    public DBManager Db { get; }
    public UIManager Ui { get; }
    public GoodsManager Goods { get; }
    public QuestManager Quests { get; }
    public GameOverManager Results { get; }

    public Node ScreenRoot => Ui.View.Root.Parent!;

    /// <summary>Clips played on the effects player, in order.</summary>
    public List<string> Effects => Audio.Players.Single(p => p.Name == SoundManager.EffectsPlayerName).Plays.Select(p => p.Clip).ToList();

    /// <summary>Loads the quest definitions the server hands out at start-up.</summary>
    public async Task LoadQuestListAsync(GameServer server) =>
        Db.questList = (JsonObject)JsonNode.Parse(await server.GetAsync("/Quorbel_24/Quest/QuestList.json"))!;

    /// <summary>Runs frames of 1/60 s for the given game seconds.</summary>
    public void Run(double seconds) => App.RunManual(seconds);

    /// <summary>Runs frames until the condition holds, giving the network real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20) =>
        Assert.True(App.RunUntil(condition, TimeSpan.FromSeconds(realSeconds)), "timed out waiting for " + what);

    /// <summary>Runs until no request and no sequence of the given one is still running.</summary>
    public void Settle(Engine.Sequences.SequenceHandle handle, string what) => RunUntil(() => handle.IsDone, what);

    public string? Toast => Ui.toast_message.LastOrDefault();

    public void Dispose()
    {
        database?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        App.Dispose();
    }
}
