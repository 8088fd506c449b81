using System.Collections.Concurrent;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Recent answers to writes that carry a write id, per user, so a client that lost the answer with its
/// connection can send the write again and get the same answer without the write being applied twice.
/// Each user keeps its last <see cref="PerUser"/> ids for <see cref="Lifetime"/>; memory only.
/// </summary>
public sealed class RtdbWriteLog
{
    public const int PerUser = 256;
    public const int MaxWriteIdLength = 64;

    // A retry follows the reconnection within seconds; a couple of minutes is ample.
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    private const int SweepThreshold = 10_000;

    private readonly ConcurrentDictionary<string, UserWrites> users = new(StringComparer.Ordinal);

    /// <summary>Runs <paramref name="write"/> unless the same user already ran this write id, whose answer is returned instead.</summary>
    public RtdbResult Once(string userId, string? writeId, Func<RtdbResult> write) =>
        OnceAsync(userId, writeId, () => Task.FromResult(write())).GetAwaiter().GetResult();

    /// <summary>As <see cref="Once"/> for a write that ends later: a retry arriving while the first attempt runs gets its answer.</summary>
    public async Task<RtdbResult> OnceAsync(string userId, string? writeId, Func<Task<RtdbResult>> write)
    {
        if (writeId is null)
            return await write().ConfigureAwait(false);
        if (writeId.Length is 0 or > MaxWriteIdLength)
            return RtdbResult.Fail(RtdbErrorCode.BadRequest, $"a write id is 1 to {MaxWriteIdLength} characters");
        var now = Environment.TickCount64;
        if (users.Count > SweepThreshold)
            Sweep(now);
        var log = users.GetOrAdd(userId, _ => new UserWrites());
        Entry entry;
        lock (log)
        {
            log.LastUsed = now;
            log.Expire(now);
            if (!log.ById.TryGetValue(writeId, out entry!))
            {
                entry = new Entry();
                log.Add(writeId, entry, now);
            }
        }
        Task<RtdbResult> running;
        lock (entry)
        {
            running = entry.Answer ??= Begin(write);
        }
        try
        {
            return await running.ConfigureAwait(false);
        }
        catch
        {
            // Not an answer: a later retry runs the write again.
            lock (entry)
            {
                if (ReferenceEquals(entry.Answer, running))
                    entry.Answer = null;
            }
            throw;
        }
    }

    private static Task<RtdbResult> Begin(Func<Task<RtdbResult>> write)
    {
        try
        {
            return write();
        }
        catch (Exception ex)
        {
            return Task.FromException<RtdbResult>(ex);
        }
    }

    private void Sweep(long now)
    {
        foreach (var (user, log) in users)
        {
            lock (log)
            {
                if (now - log.LastUsed > Lifetime.TotalMilliseconds)
                    users.TryRemove(user, out _);
            }
        }
    }

    private sealed class Entry
    {
        public Task<RtdbResult>? Answer;
    }

    private sealed class UserWrites
    {
        public readonly Dictionary<string, Entry> ById = new(StringComparer.Ordinal);
        private readonly Queue<(string Id, long At)> order = new();
        public long LastUsed;

        public void Add(string id, Entry entry, long now)
        {
            ById[id] = entry;
            order.Enqueue((id, now));
            while (order.Count > PerUser)
                ById.Remove(order.Dequeue().Id);
        }

        public void Expire(long now)
        {
            while (order.TryPeek(out var oldest) && now - oldest.At > Lifetime.TotalMilliseconds)
                ById.Remove(order.Dequeue().Id);
        }
    }
}
