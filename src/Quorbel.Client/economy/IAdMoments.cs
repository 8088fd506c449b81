namespace Quorbel.Client.Economy;

/// <summary>
/// The moments the result screen and the currencies hand to the ads side: a rewarded video asked for
/// by a reward type ("free_gold", "double_reward" …) whose payer runs once when the video has paid out,
/// and the interstitial moment after a saved match result.
/// </summary>
public interface IAdMoments
{
    void ShowRewardVideo(string rewardType, Action pay);

    void ShowAds();
}
