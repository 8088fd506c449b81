using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Platform;
using Quorbel.Platform.Ads;

namespace Quorbel.Client.Economy;

/// <summary>
/// Rewarded videos and the ad moments of the game. A video is asked for by a reward type; when the ads
/// service reports the reward, the payer of that request runs on the next frame, exactly once. Every
/// outcome is written to the backend's reward record, and a paid video counts for daily quest 18.
/// Interstitial moments go to <see cref="InterstitialAdManager"/>.
/// </summary>
public sealed class RewardedAdManager : IAdMoments
{
    public const string RecordPath = "/Quorbel_24/SYSTEM/Reward_Rec.php";
    public const string NoVideoToast = PlatformAdMoments.NoVideoToast;
    public const int AdQuest = 18;

    /// <summary>The reward types a video can pay.</summary>
    public static readonly IReadOnlyList<string> RewardTypes = ["double_daily_reward", "free_gold", "double_reward", "roulette_reward"];

    private readonly ClientApp app;
    private readonly IAdsClient? ads;
    private readonly DBManager db;
    private readonly UIManager ui;
    private readonly Node owner;
    private Action? payer;

    public RewardedAdManager(ClientApp app, IAdsClient? ads, DBManager db, UIManager ui, InterstitialAdManager interstitial, Node owner, AdSettings settings)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        this.ads = ads;
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        Interstitial = interstitial ?? throw new ArgumentNullException(nameof(interstitial));
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        ArgumentNullException.ThrowIfNull(settings);
        adUnitId = settings.RewardedUnitId;
        keyword = settings.Keyword;
        osType = settings.OsType;
    }

    public readonly string adUnitId;
    public readonly string osType;
    private readonly string keyword;

    public InterstitialAdManager Interstitial { get; }

    /// <summary>The reward type of the last request.</summary>
    public string? reward_type;

    /// <summary>Set when the service reported the reward; cleared by the next frame, which pays.</summary>
    public bool isReward;

    /// <summary>The video on screen, until it closes.</summary>
    public PlatformOperation<AdResult>? rewardedAd;

    /// <summary>Initialises the service, then loads a rewarded video and an interstitial; pays on each frame.</summary>
    public void Start()
    {
        isReward = false;
        Interstitial.Start();
        app.Host.Loop.AddUpdate(Update, owner);
        if (ads is null)
        {
            app.Host.Log.Log("no ads service on this client");
            return;
        }
        ads.Initialize().OnCompleted(op =>
        {
            if (!op.IsSuccess)
            {
                app.Host.Log.LogError("ads service failed to initialise: " + op.Error);
                return;
            }
            foreach (var (name, ready) in ads.AdapterStates)
                app.Host.Log.Log("Adapter: " + name + (ready ? " is initialized." : " not ready."));
            LoadAd();
            Interstitial.LoadAd();
        });
    }

    public void LoadAd()
    {
        if (ads is null) return;
        app.Host.Log.Log("Loading the rewarded ad.");
        ads.LoadRewardedVideo(adUnitId, keyword).OnCompleted(op =>
        {
            if (op.IsSuccess) app.Host.Log.Log("Rewarded ad loaded.");
            else Record("LoadRewardedAd Error - if error is not null, the load request failed - os : " + osType);
        });
    }

    public void ShowRewardVideo(string rewardType, Action pay)
    {
        ArgumentNullException.ThrowIfNull(pay);
        app.Sound.Click();
        if (rewardedAd is { IsDone: false }) return; // one video at a time
        reward_type = rewardType;
        payer = pay;
        if (ads is not { IsRewardedVideoReady: true })
        {
            ui.OpenToast(ui.TransText("k_no_video"));
            LoadAd();
            return;
        }
        rewardedAd = ads.ShowRewardedVideo();
        rewardedAd.OnCompleted(op =>
        {
            rewardedAd = null;
            var shown = (PlatformOperation<AdResult>)op;
            if (shown is { IsSuccess: true, Result: AdResult.Finished }) isReward = true;
            else if (!shown.IsSuccess || shown.Result == AdResult.Failed)
                Record("OnAdFullScreenContentFailed! - Rewarded ad failed to open full screen content with error : " + (shown.Error ?? "failed"));
            else app.Host.Log.Log($"rewarded video \"{rewardType}\" closed before its reward");
            LoadAd();
        });
    }

    public void ShowAds() => Interstitial.ShowAds();

    /// <summary>The reward crosses to the game here, on the frame after the service reported it.</summary>
    private void Update()
    {
        if (!isReward) return;
        isReward = false;
        Pay();
    }

    private void Pay()
    {
        var type = reward_type ?? "";
        var pay = payer;
        payer = null;
        if (RewardTypes.Contains(type)) pay?.Invoke();
        else app.Host.Log.LogError($"rewarded video of unknown type \"{type}\" pays nothing");
        Record("success! - RewardType is : " + type + " os : " + osType);
        if (app.Host.Managers.Has<QuestManager>() && app.Get<QuestManager>() is { } quests && !quests.CheckDoneQuest(QuestManager.DailyQuest, AdQuest))
        {
            quests.AddClearValue(QuestManager.DailyQuest, AdQuest, 1);
            quests.UpdateQuest();
        }
    }

    private void Record(string content) => app.Host.Start(CO_Record(content), owner);

    private IEnumerator CO_Record(string content)
    {
        var call = app.Backend.Post(RecordPath, new BackendForm { { "id", db.id ?? "" }, { "content", content } });
        yield return call;
        if (!call.IsSuccess) app.Host.Log.LogError("Reward_Rec failed: " + call.Error);
    }
}
