using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.Ads;
using Quorbel.Platform.Audio;

namespace Quorbel.Client.Tests.Rewards;

/// <summary>
/// One client on the manual clock with the currencies, quests, ads and lobby rewards built, the desktop's
/// house sponsor cards as its ads service, and its stored settings in a file (so a second client on the
/// same file is the same device after a restart). Signed in as the server's player, or offline.
/// </summary>
internal sealed class RewardsClient : IDisposable
{
    public const string SignIn = "2024-05-01 12:00:00";

    public readonly MemoryLog Log = new();
    public readonly ClientApp App;
    public readonly HouseAdsClient Ads;
    public readonly SilentAudioOutput Audio = new();

    public RewardsClient(GameServer? server = null, string? accountRecord = null, string? settingsPath = null, int seed = 5)
    {
        Ads = new HouseAdsClient();
        App = new ClientApp(
            new ClientOptions
            {
                Engine = new EngineHostOptions { Clock = new ManualClock(), Seed = seed, LoggerFactory = Log, SettingsPath = settingsPath },
                BackendAddress = server?.Address ?? "http://127.0.0.1:" + Account.LoopbackServer.FreePort(),
            },
            new PlatformServices { Ads = Ads, Audio = Audio, UrlOpener = new RecordingUrlOpener() });
        Ads.Attach(App.Host);
        if (server is not null) App.Backend.TokenProvider = () => server.IdToken;
        Db = App.Db;
        Assert.True(Db.InitDBSetup(accountRecord ?? server?.AccountRecord ?? $$$"""{"id":"offline","level":1,"tier":10,"today":"{{{SignIn}}}","quest":{}}"""));
        App.InGame.Parts.Add(new MatchPart());
        App.InGame.Parts.Add(new AdsPart());
        App.InGame.Parts.Add(new EconomyPart());
        App.InGame.Parts.Add(new RewardsPart());
        App.InGame.Parts.Add(new GameOverPart());
        App.LoadInGame();
    }

    public DBManager Db { get; }
    public UiDriver Ui => App.Host.Ui;
    public UIManager Shell => App.Get<UIManager>()!;
    public GoodsManager Goods => App.Get<GoodsManager>()!;
    public QuestManager Quests => App.Get<QuestManager>()!;
    public RewardedAdManager Rewarded => App.Get<RewardedAdManager>()!;
    public InterstitialAdManager Interstitial => App.Get<InterstitialAdManager>()!;
    public DailyReward Daily => App.Get<DailyReward>()!;
    public TimeReward TimeReward => App.Get<TimeReward>()!;
    public RouletteManager Roulette => App.Get<RouletteManager>()!;
    public UpgradeManager Upgrade => App.Get<UpgradeManager>()!;

    /// <summary>Clips played on the effects player, in order.</summary>
    public List<string> Effects => Audio.Players.Single(p => p.Name == SoundManager.EffectsPlayerName).Plays.Select(p => p.Clip).ToList();

    public string? Toast => Shell.toast_message.LastOrDefault();

    /// <summary>Loads the quest definitions the server hands out at start-up.</summary>
    public async Task LoadQuestListAsync(GameServer server) =>
        Db.questList = (JsonObject)JsonNode.Parse(await server.GetAsync("/Quorbel_24/Quest/QuestList.json"))!;

    public void Run(double seconds, double step = EngineLoop.DefaultStep) => App.RunManual(seconds, step);

    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20) =>
        Assert.True(App.RunUntil(condition, TimeSpan.FromSeconds(realSeconds)), "timed out waiting for " + what);

    /// <summary>Watches the sponsor card on screen to its end and closes it: the reward is earned.</summary>
    public void WatchAd()
    {
        Assert.True(Ui.IsShown(HouseAdCard.CardName), "no sponsor card on screen");
        Assert.False(Ui.IsShown("btn_house_ad_close"));
        Run(Ads.RewardedSeconds + 0.1);
        Ui.Click("btn_house_ad_close");
    }

    public void Dispose() => App.Dispose();
}
