namespace Quorbel.Platform.Ads;

/// <summary>What a sponsor card stands in for.</summary>
public enum HouseAdKind
{
    /// <summary>Skippable at once; watched to the end it pays the reward.</summary>
    Rewarded,

    /// <summary>Closable once its short countdown has run out.</summary>
    Interstitial,
}
