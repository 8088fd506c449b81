using Quorbel.Client.Account;
using Quorbel.Engine.Hosting;
using Quorbel.Platform;
using Quorbel.Platform.Ads;

namespace Quorbel.Client.Economy;

/// <summary>
/// Full-screen ads at every third eligible moment, counted across launches in "adCount". Accounts with
/// ads switched off ("ads" = 1) see none, and their count does not move.
/// </summary>
public sealed class InterstitialAdManager
{
    public const string CountKey = "adCount";
    public const int ShowEvery = 3;

    private readonly EngineHost host;
    private readonly IAdsClient? ads;
    private readonly DBManager db;

    public InterstitialAdManager(EngineHost host, IAdsClient? ads, DBManager db, AdSettings settings)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.ads = ads;
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        adUnitId = (settings ?? throw new ArgumentNullException(nameof(settings))).InterstitialUnitId;
        keyword = settings.Keyword;
    }

    public readonly string adUnitId;
    private readonly string keyword;

    public int adsCount;

    /// <summary>Shows are counted here: the ad that was last put on screen, until it closes.</summary>
    public PlatformOperation? interstitialAd;

    public void Start() => adsCount = host.Settings.GetInt(CountKey, 0);

    public void LoadAd()
    {
        if (ads is null) return;
        host.Log.Log("Loading the interstitial ad.");
        ads.LoadInterstitial(adUnitId, keyword).OnCompleted(op =>
        {
            if (op.IsSuccess) host.Log.Log("Interstitial ad loaded.");
            else host.Log.LogError("Interstitial ad failed to load with error : " + op.Error);
        });
    }

    /// <summary>An eligible moment: a match result was saved, or the room list was closed.</summary>
    public void ShowAds()
    {
        if (db.ads == 1) return;
        if (ads is not { IsInterstitialReady: true })
        {
            host.Log.Log("Interstitial ad is not ready yet.");
            LoadAd();
            return;
        }
        adsCount += 1;
        host.Settings.SetInt(CountKey, adsCount);
        if (adsCount < ShowEvery) return;
        adsCount = 0;
        host.Settings.SetInt(CountKey, 0);
        interstitialAd = ads.ShowInterstitial().OnCompleted(op =>
        {
            if (op.IsSuccess) host.Log.Log("Interstitial ad full screen content closed.");
            else host.Log.LogError("Interstitial ad failed to open full screen content with error : " + op.Error);
            interstitialAd = null;
            LoadAd();
        });
    }
}
