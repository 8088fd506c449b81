using Microsoft.AspNetCore.SignalR.Client;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>Reconnects for as long as the client runs, with the given waits and then the last one repeated.</summary>
internal sealed class EndlessRetryPolicy(IReadOnlyList<TimeSpan> delays) : IRetryPolicy
{
    public TimeSpan? NextRetryDelay(RetryContext retryContext)
    {
        if (delays.Count == 0)
            return TimeSpan.FromSeconds(2);
        var i = (int)Math.Min(retryContext.PreviousRetryCount, delays.Count - 1);
        return delays[i];
    }
}
