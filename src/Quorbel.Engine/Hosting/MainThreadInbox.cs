using System.Collections.Concurrent;
using Quorbel.Engine.Logging;

namespace Quorbel.Engine.Hosting;

/// <summary>
/// Work posted from any thread (network callbacks, request completions) and run on the main thread
/// at the start of the next frame.
/// </summary>
public sealed class MainThreadInbox
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly GameLog? log;

    public MainThreadInbox(GameLog? log = null) => this.log = log;

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
        signal.Release();
    }

    /// <summary>Runs what was posted before the call; work posted while draining waits for the next drain.</summary>
    public int Drain()
    {
        var count = queue.Count;
        var ran = 0;
        while (ran < count && queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { log?.LogError("main-thread callback failed: " + e.Message, e); }
        }
        return ran;
    }

    /// <summary>Blocks the caller until something is posted or the timeout passes (test pumps use it).</summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        var got = signal.Wait(timeout);
        return got || !queue.IsEmpty;
    }
}
