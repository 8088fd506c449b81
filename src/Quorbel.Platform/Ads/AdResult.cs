namespace Quorbel.Platform.Ads;

/// <summary>How a rewarded video ended.</summary>
public enum AdResult
{
    /// <summary>Watched to the end: the reward is due.</summary>
    Finished,
    Skipped,
    Failed,
}
