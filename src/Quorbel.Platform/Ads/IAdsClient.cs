namespace Quorbel.Platform.Ads;

/// <summary>
/// The ads service: rewarded video, interstitial and a bottom banner.
/// Threading contract: call on the main thread; operations complete on the main thread (through the
/// engine's main-thread inbox).
/// </summary>
public interface IAdsClient
{
    bool IsInitialized { get; }

    PlatformOperation Initialize();

    /// <summary>The service's adapters (ad sources) by name and whether each is ready; filled once initialised.</summary>
    IReadOnlyDictionary<string, bool> AdapterStates { get; }

    /// <summary>Requests a rewarded video for the ad unit; the operation fails when none could be loaded.</summary>
    PlatformOperation LoadRewardedVideo(string adUnitId, string keyword);

    bool IsRewardedVideoReady { get; }

    /// <summary>Shows the loaded rewarded video; the operation succeeds with how it ended once it is closed, or fails when none could be shown.</summary>
    PlatformOperation<AdResult> ShowRewardedVideo();

    /// <summary>Requests an interstitial for the ad unit; the operation fails when none could be loaded.</summary>
    PlatformOperation LoadInterstitial(string adUnitId, string keyword);

    bool IsInterstitialReady { get; }

    /// <summary>Shows an interstitial; completes when it is closed.</summary>
    PlatformOperation ShowInterstitial();

    void ShowBanner();

    void HideBanner();
}
