/*
 * Checks how the tree commits, by putting a GatedTreeStore between it and SQLite that can hold or
 * fail a commit on demand. A test holds the store, lets one write reach it, sends more behind it,
 * then releases it and looks at the answers, the events or the commit sizes. That order makes the
 * batches predictable: the held write is alone in its commit and the rest wait for the next.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>Writes are answered only once stored, many share one store commit, and listeners hear them in commit order.</summary>
public sealed class TreeCommitTests : IDisposable
{
    /// <summary>
    /// Caps the waits on tasks and on the store, so a write that never finishes fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly RtdbTestHost host;
    private readonly GatedTreeStore store;

    public TreeCommitTests()
    {
        GatedTreeStore? gated = null;
        // The host opens its database inside its constructor, which runs this lambda, so gated is
        // set by the time the constructor returns.
        host = new RtdbTestHost(wrapStore: s => gated = new GatedTreeStore(s));
        store = gated!;
    }

    public void Dispose()
    {
        // A test that fails between Hold and Release leaves the store held, so let go before
        // closing the database.
        store.Release();
        host.Dispose();
    }

    private Task<string> PushAsync(int n) =>
        Task.Run(() => host.Tree.Push(RtdbPath.Parse("FreeBoard"), new JsonObject { ["n"] = n }));

    /// <summary>Holds the store on one write, then queues more behind it; returns the writes in commit order.</summary>
    private (Task First, Task[] Later) WritesBehindAHeldStore(Func<Task> first, params Func<Task>[] later)
    {
        store.Hold();
        var queuedBefore = host.Tree.LastQueued;
        var firstTask = first();
        // Waiting here keeps the first write alone in its commit; without it the later writes
        // could join it and the commit sizes would vary.
        Assert.True(store.Entered.Wait(Bound), "the first write reached the store");
        var laterTasks = later.Select(w => w()).ToArray();
        // The count was taken before the first write, so with three later ones it must rise by
        // four.
        Assert.True(SpinWait.SpinUntil(() => host.Tree.LastQueued >= queuedBefore + 1 + later.Length, Bound), "the later writes were queued");
        return (firstTask, laterTasks);
    }

    [Fact]
    public async Task GroupMembersGetTheSameEventsInCommitOrderOnlyAfterTheBatchIsStored()
    {
        var seen = Enumerable.Range(0, 3).Select(_ => new List<RtdbEvent>()).ToList();
        var listeners = seen.Select((list, i) => host.Tree.Listen(RtdbPath.Parse("FreeBoard"), RtdbQuery.LastByKey(1), RtdbListenKinds.ChildAdded, "s" + i, e =>
        {
            lock (list)
                list.Add(e);
        })).ToList();

        var (first, later) = WritesBehindAHeldStore(() => PushAsync(0), () => PushAsync(1), () => PushAsync(2), () => PushAsync(3));

        // Nothing is answered or heard while the store holds the first write.
        Assert.False(first.IsCompleted);
        Assert.All(later, t => Assert.False(t.IsCompleted));
        Assert.All(seen, list => Assert.Empty(list));

        store.Release();
        await Task.WhenAll([first, .. later]).WaitAsync(Bound);
        // A finished write does not mean its events were delivered, so settle before the listeners
        // are disposed.
        host.Tree.Settle();
        listeners.ForEach(l => l.Dispose());

        // The three writes queued behind the held one went to the store together.
        Assert.Equal([1, 3], store.CommitSizes);
        var keys = new List<string>();
        foreach (var write in new[] { first }.Concat(later))
            keys.Add(await (Task<string>)write);
        // The later pushes race on separate tasks, so array order need not be commit order; the
        // sorted keys stand for it.
        var expected = keys.Order(StringComparer.Ordinal).ToList();
        Assert.All(seen, list =>
        {
            Assert.All(list, e => Assert.Equal(RtdbEventKind.ChildAdded, e.Kind));
            Assert.Equal(expected, list.Select(e => e.Key));
            Assert.Equal(seen[0].Select(e => e.Json), list.Select(e => e.Json));
        });
        Assert.Equal(["s0", "s1", "s2"], seen.Select(list => list.Select(e => e.SubscriptionId).Distinct().Single()));
    }

    [Fact]
    public async Task AFailedBatchRefusesItsWritesAndThoseQueuedAfterAndKeepsTheStoredTree()
    {
        host.Seed("Foo/a", "1");
        var events = new List<RtdbEvent>();
        using var listener = host.Tree.Listen(RtdbPath.Parse("Foo"), null, RtdbListenKinds.Value | RtdbListenKinds.ChildAdded, "s", e =>
        {
            lock (events)
                events.Add(e);
        });
        events.Clear();

        store.FailNext = true;
        var (first, later) = WritesBehindAHeldStore(
            () => Task.Run(() => host.Seed("Foo/b", "2")),
            () => Task.Run(() => host.Seed("Foo/c", "3")));
        store.Release();

        foreach (var write in new[] { first }.Concat(later))
        {
            // Only one commit is set to fail, yet Foo/c, still queued behind it, is refused too.
            var error = await Assert.ThrowsAsync<RtdbException>(() => write.WaitAsync(Bound));
            Assert.Equal(RtdbErrorCode.Unavailable, error.Code);
        }
        Assert.Equal("""{"a":1}""", host.Json("Foo"));
        Assert.Empty(events);

        // The tree goes on from what is stored.
        host.Seed("Foo/d", "4");
        Assert.Equal([RtdbEventKind.ChildAdded, RtdbEventKind.Value], events.Select(e => e.Kind));
        Assert.Equal("""{"a":1,"d":4}""", events[1].Json);
        // Reading the file anew shows that neither b nor c was stored.
        host.Restart();
        Assert.Equal("""{"a":1,"d":4}""", host.Json("Foo"));
    }

    [Fact]
    public async Task AConnectionsWriteWaitsForItsBatchWithoutHoldingTheCallerAndARetryMeanwhileGetsTheSameAnswer()
    {
        using var first = host.Connect("a");
        using var again = host.Connect("a"); // the connection after a reconnection
        const string Mail = """{"recipient_id":"b","sender_id":"a","title":"t","read":false,"reward_done":false,"timeStamp":1}""";

        store.Hold();
        // Called without Task.Run, so reaching the next line already shows that the caller is not
        // blocked.
        var pushed = first.PushAsync(new("MailList/b", Mail, "w1"));
        Assert.True(store.Entered.Wait(Bound), "the write reached the store");
        var retried = again.PushAsync(new("MailList/b", Mail, "w1"));
        // Both calls returned while the store holds the write: nothing is answered before it is stored.
        Assert.False(pushed.IsCompleted);
        Assert.False(retried.IsCompleted);

        store.Release();
        var answer = await pushed.WaitAsync(Bound);
        Assert.True(answer.Ok, answer.Message);
        Assert.Equal(answer, await retried.WaitAsync(Bound));
        Assert.Single(((JsonObject)JsonNode.Parse(host.Json("MailList/b")!)!));
        // One commit of one write: the retry shared the pending answer and added no write of its
        // own.
        Assert.Equal([1], store.CommitSizes);
    }
}
