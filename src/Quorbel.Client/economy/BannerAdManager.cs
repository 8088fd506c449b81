using Quorbel.Engine.Logging;
using Quorbel.Platform.Ads;

namespace Quorbel.Client.Economy;

/// <summary>Keeps the standard banner at the bottom of the screen while "inGame" is up.</summary>
public sealed class BannerAdManager(IAdsClient? ads, GameLog log, AdSettings settings) : IDisposable
{
    public string adUnitId { get; } = settings.BannerUnitId;

    /// <summary>Whether this manager put a banner up.</summary>
    public bool bannerView { get; private set; }

    public void Start() => LoadAd();

    public void LoadAd()
    {
        if (ads is null || bannerView) return;
        log.Log("Loading the banner ad.");
        ads.ShowBanner();
        bannerView = true;
    }

    public void StopBanner()
    {
        if (ads is null || !bannerView) return;
        log.Log("Destroying banner ad.");
        ads.HideBanner();
        bannerView = false;
    }

    /// <summary>The screen went away: its banner goes with it (the next screen puts up its own).</summary>
    public void Dispose() => StopBanner();
}
