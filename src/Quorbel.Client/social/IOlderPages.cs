using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>A stored chat channel whose older lines are fetched page by page, ending at the oldest line shown.</summary>
public interface IOlderPages
{
    IDbReference? Reference { get; }

    /// <summary>The key of the oldest line shown.</summary>
    string? firstKey { get; set; }
}
