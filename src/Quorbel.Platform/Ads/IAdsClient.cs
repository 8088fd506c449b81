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

    bool IsRewardedVideoReady { get; }

    /// <summary>Shows a rewarded video; the operation succeeds with how it ended, or fails when none could be shown.</summary>
    PlatformOperation<AdResult> ShowRewardedVideo();

    bool IsInterstitialReady { get; }

    /// <summary>Shows an interstitial; completes when it is closed.</summary>
    PlatformOperation ShowInterstitial();

    void ShowBanner();

    void HideBanner();
}
