namespace Quorbel.Client.Economy;

/// <summary>The ad unit identifiers and the keyword every ad request carries.</summary>
public sealed record AdSettings
{
    public string RewardedUnitId { get; init; } = "quorbel-rewarded";
    public string InterstitialUnitId { get; init; } = "quorbel-interstitial";
    public string BannerUnitId { get; init; } = "quorbel-banner";
    public string Keyword { get; init; } = "casual-game";

    /// <summary>The platform named in the reward records.</summary>
    public string OsType { get; init; } = OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsIOS() ? "iOS" : "Desktop";
}
