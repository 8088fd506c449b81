using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Platform.Ads;

namespace Quorbel.Client.Economy;

/// <summary>
/// The ad moments straight over the platform's ads client: a rewarded video pays when it was watched to
/// the end; an interstitial shows when one is ready and the account has ads on. Without an ads client
/// nothing is shown and the player is told.
/// </summary>
public sealed class PlatformAdMoments(IAdsClient? ads, UIManager ui, SoundManager sound, DBManager db, GameLog log) : IAdMoments
{
    public const string NoVideoToast = "[광고소진] 잠시 뒤 다시 시도해주세요";

    public void ShowRewardVideo(string rewardType, Action pay)
    {
        ArgumentNullException.ThrowIfNull(pay);
        sound.Click();
        if (ads is not { IsRewardedVideoReady: true })
        {
            ui.OpenToast(ui.TransText("k_no_video"));
            return;
        }
        ads.ShowRewardedVideo().OnCompleted(op =>
        {
            if (op is Quorbel.Platform.PlatformOperation<AdResult> { IsSuccess: true, Result: AdResult.Finished }) pay();
            else log.Log($"rewarded video \"{rewardType}\" ended without a reward: {op.Error ?? "skipped"}");
        });
    }

    public void ShowAds()
    {
        if (db.ads == 1) return;
        if (ads is not { IsInterstitialReady: true })
        {
            log.Log("Interstitial ad is not ready yet.");
            return;
        }
        ads.ShowInterstitial();
    }
}
