using Quorbel.Engine.Hosting;

namespace Quorbel.Platform.Tests.RealtimeDb;

/// <summary>Runs a main-thread inbox like frames do, until a condition holds.</summary>
public static class InboxPump
{
    public static void Until(this MainThreadInbox inbox, Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            inbox.Drain();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what);
            inbox.WaitForPost(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>Keeps draining for a while, so that anything wrongly sent twice would have arrived.</summary>
    public static void Settle(this MainThreadInbox inbox, double seconds = 0.3)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            inbox.Drain();
            inbox.WaitForPost(TimeSpan.FromMilliseconds(20));
        }
        inbox.Drain();
    }

    public static T Await<T>(this MainThreadInbox inbox, T operation, string? what = null) where T : PlatformOperation
    {
        inbox.Until(() => operation.IsDone, what ?? operation.Name);
        return operation;
    }
}
