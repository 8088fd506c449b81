/*
 * Checks when interstitials, rewarded videos and the banner appear and what they pay, using the
 * house ads in place of an ad network. Each test drives a RewardsClient through its managers and
 * buttons and moves time with Run. The interstitial count lives in the settings, so it can outlast
 * one client, while a reward is paid on a later frame than the one in which the video closes.
 */
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;
using Quorbel.Platform.Ads;

namespace Quorbel.Client.Tests.Rewards;

public sealed class AdsTests
{
    [Fact]
    public void Every_third_moment_shows_an_interstitial_counted_across_a_restart_and_none_while_one_is_on_screen()
    {
        var folder = TempFolder.Make("quorbel-ads");
        try
        {
            var path = Path.Combine(folder, "settings.json");
            // The first client is disposed before the second opens the same settings file, which
            // stands for closing and restarting the app. Two moments are counted here, so the next
            // one is the third.
            using (var first = new RewardsClient(settingsPath: path))
            {
                first.Rewarded.ShowAds();
                first.Rewarded.ShowAds();
                first.Run(0.1);
                Assert.False(first.Ui.IsShown(HouseAdCard.CardName));
                Assert.Equal(2, first.App.Host.Settings.GetInt(InterstitialAdManager.CountKey));
            }

            using var second = new RewardsClient(settingsPath: path);
            Assert.Equal(2, second.Interstitial.adsCount);
            second.Rewarded.ShowAds();
            Assert.True(second.Ui.IsShown(HouseAdCard.CardName));
            Assert.Equal(HouseAdKind.Interstitial, second.Ads.Showing!.Kind);
            Assert.False(second.Ui.IsShown("btn_house_ad_skip"));
            // The fallback of -1 tells a stored 0 from a missing key: showing the ad must write
            // the reset count, not just drop it from memory.
            Assert.Equal(0, second.App.Host.Settings.GetInt(InterstitialAdManager.CountKey, -1));

            // While it is on screen there is no ad to show: the moment is not counted.
            second.Rewarded.ShowAds();
            Assert.Equal(0, second.Interstitial.adsCount);
            Assert.Contains(second.Log.Lines, l => l.Message == "Interstitial ad is not ready yet.");

            // An interstitial has no skip button, so the full time must pass, with 0.1 s to spare,
            // before the close button can be clicked.
            second.Run(second.Ads.InterstitialSeconds + 0.1);
            second.Ui.Click("btn_house_ad_close");
            Assert.False(second.Ui.IsShown(HouseAdCard.CardName));
            Assert.True(second.Ads.IsInterstitialReady); // the next one loads at once
        }
        finally
        {
            TempFolder.Remove(folder);
        }
    }

    [Fact]
    public void An_account_with_ads_off_sees_no_interstitial_and_its_count_stays()
    {
        using var c = new RewardsClient();
        c.Db.ads = 1;
        // Four calls go past the third moment that would show an ad on an ordinary account. The
        // missing key shows that the moments were not even counted.
        for (var i = 0; i < 4; i++) c.Rewarded.ShowAds();
        Assert.False(c.Ui.IsShown(HouseAdCard.CardName));
        Assert.False(c.App.Host.Settings.HasKey(InterstitialAdManager.CountKey));
        Assert.Equal(0, c.Interstitial.adsCount);
    }

    [Fact]
    public void A_rewarded_video_pays_its_caller_once_after_it_closes_and_never_when_skipped_unready_or_of_an_unknown_type()
    {
        using var c = new RewardsClient();
        var paid = 0;
        // The counter is shared by the whole test, so each later step also proves that earlier
        // callbacks do not fire again. The skipped video must leave it at 0.
        c.Rewarded.ShowRewardVideo("free_gold", () => paid++);
        c.Ui.Click("btn_house_ad_skip");
        c.Run(0.5);
        Assert.Equal(0, paid);

        c.Rewarded.ShowRewardVideo("free_gold", () => paid++);
        c.Run(c.Ads.RewardedSeconds / 2);
        Assert.False(c.Ui.IsShown("btn_house_ad_close")); // not earned before the countdown has run out
        c.Run(c.Ads.RewardedSeconds / 2 + 0.1);
        // Closing only marks the reward as earned, so paid is still 0 right after the click. The
        // callback runs during the following Run, which also clears isReward; without that, the
        // reward could be paid again.
        c.Ui.Click("btn_house_ad_close");
        Assert.Equal(0, paid);
        Assert.True(c.Rewarded.isReward);
        c.Run(1);
        Assert.Equal(1, paid);
        Assert.False(c.Rewarded.isReward);

        c.Rewarded.ShowRewardVideo("not_a_reward", () => paid++);
        c.WatchAd();
        c.Run(0.5);
        Assert.Equal(1, paid);

        // An interstitial on screen leaves no video to show: the player is told and nothing is paid.
        c.App.Host.Settings.SetInt(InterstitialAdManager.CountKey, 2);
        // Start makes the manager take up the 2 written to the settings just before, so the
        // ShowAds that follows is the third moment and puts an interstitial on screen.
        c.Interstitial.Start();
        c.Rewarded.ShowAds();
        c.Rewarded.ShowRewardVideo("free_gold", () => paid++);
        c.Run(0.1);
        Assert.Equal(RewardedAdManager.NoVideoToast, c.Toast);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void The_banner_stays_one_slim_ribbon_over_every_screen_load_and_lets_presses_through()
    {
        // The banner is counted before and after the screen is rebuilt, because a rebuild could
        // either lose it or add a second one. It must also stay the last child of the canvas to be
        // drawn on top, with no raycast target that would swallow presses meant for the screen
        // below.
        using var c = new RewardsClient();
        Banners(c, 1);
        c.App.LoadInGame(); // sign-out or reconnect builds the screen anew
        c.Run(0.1);
        Banners(c, 1);
        var canvas = c.App.Host.Canvas;
        Assert.Equal(HouseAdsClient.RootName, canvas.GetChild(canvas.Children.Count - 1).Name); // above the new screen
        Assert.DoesNotContain(canvas.Find($"{HouseAdsClient.RootName}/{HouseAdsClient.BannerName}")!.SelfAndDescendants(), n => n.RaycastTarget);

        c.App.Get<BannerAdManager>()!.StopBanner();
        Banners(c, 0);
        Assert.Contains("Destroying banner ad.", c.Log.Messages);
    }

    /// <summary>
    /// Searches the whole canvas, so a banner under any parent is found. Destroyed nodes are left
    /// out, as they may still be in the tree.
    /// </summary>
    private static void Banners(RewardsClient c, int count) =>
        Assert.Equal(count, c.App.Host.Canvas.SelfAndDescendants().Count(n => n.Name == HouseAdsClient.BannerName && !n.IsDestroyed));
}
