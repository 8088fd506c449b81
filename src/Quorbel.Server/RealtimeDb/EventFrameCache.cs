using Microsoft.AspNetCore.SignalR;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Event frames built lately on the JSON protocol, so connections whose frames are the same (the same
/// subscription ids over the same shared payloads, as every client of the global chat listens under the
/// same id) share one instead of each building and keeping its own copy.
/// </summary>
internal sealed class EventFrameCache
{
    private const int Capacity = 64;

    /// <summary>Larger frames are rare and built for their connection alone, so the cache never holds much.</summary>
    private const int MaxCachedBytes = 16 * 1024;

    private readonly object gate = new();
    private readonly Entry?[] ring = new Entry?[Capacity];
    private int next;
    // The frame built last, read without the lock: a commit's connections, on several threads at once, all ask for it.
    private volatile Entry? latest;

    public SerializedHubMessage For(IReadOnlyList<TreeEventBatch> batches)
    {
        if (latest is { } last && last.IsFor(batches))
            return last.Message;
        lock (gate)
        {
            // Newest first: the connections of one commit ask for the frame just built.
            for (var i = 1; i <= Capacity; i++)
            {
                if (ring[(next - i + Capacity) % Capacity] is { } entry && entry.IsFor(batches))
                    return entry.Message;
            }
        }
        var bytes = EventBatchFrame.Json(batches);
        var message = new SerializedHubMessage([new SerializedMessage(EventBatchFrame.JsonProtocol, bytes)]);
        if (bytes.Length <= MaxCachedBytes)
        {
            var entry = new Entry([.. batches], message);
            lock (gate)
            {
                ring[next] = entry;
                next = (next + 1) % Capacity;
            }
            latest = entry;
        }
        return message;
    }

    private sealed record Entry(TreeEventBatch[] Batches, SerializedHubMessage Message)
    {
        /// <summary>The same ids in the same order over the very same payloads (not merely equal bytes).</summary>
        public bool IsFor(IReadOnlyList<TreeEventBatch> other)
        {
            if (other.Count != Batches.Length)
                return false;
            for (var i = 0; i < Batches.Length; i++)
            {
                if (!Batches[i].Payload.Equals(other[i].Payload)
                    || !string.Equals(Batches[i].SubscriptionId, other[i].SubscriptionId, StringComparison.Ordinal))
                    return false;
            }
            return true;
        }
    }
}
