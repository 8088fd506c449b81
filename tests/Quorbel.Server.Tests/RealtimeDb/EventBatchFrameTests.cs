/*
 * Checks the bytes sent to clients for a group of event batches, and when connections may share
 * them. The first test builds a frame by hand-over of shared payloads and parses it with SignalR's
 * JsonHubProtocol, which needs the Binder below to know the argument type. The second test
 * compares cache results by reference, then parses one of them to see that it carries the right
 * subscription id.
 */
using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>The event frame put together from shared payloads reads back, through the framework's own JSON protocol, as the client reads it.</summary>
public sealed class EventBatchFrameTests
{
    [Fact]
    public void ABuiltFrameParsesAsOneInvocationOfItsBatchesInOrder()
    {
        var line = new RtdbEvent("", RtdbEventKind.ChildAdded, "FreeBoard", "k1", """{"nick":"철수","value":"a\"b"}""", "k0");
        var gone = new RtdbEvent("", RtdbEventKind.ChildRemoved, "FreeBoard", "k0", null);
        // Its first event is reused below under another id, so one payload is seen both as part of
        // a pair and alone.
        var shared = TreeEventBatch.Of("x", line, gone);
        // Ids are the client's own: quotes, backslashes and Korean must come through as they are.
        string[] ids = ["l1", "l\"2\\", "구독"];
        // Gives four batches: three ids carrying both events, then "last" carrying only the added
        // line.
        var batches = ids.Select(id => TreeEventBatch.Of(id, line, gone)).Append(TreeEventBatch.Of("last", shared.GroupEvents[0])).ToList();

        var bytes = EventBatchFrame.Json(batches);
        var buffer = new ReadOnlySequence<byte>(bytes);
        var protocol = new JsonHubProtocol();
        // Parsing moves buffer past the message it read, so an empty buffer afterwards proves
        // there are no stray bytes.
        Assert.True(protocol.TryParseMessage(ref buffer, new Binder(), out var message));
        Assert.True(buffer.IsEmpty, "the frame is exactly one message");

        var invocation = Assert.IsType<InvocationMessage>(message);
        Assert.Equal(RtdbHubMethods.OnEventBatches, invocation.Target);
        var read = Assert.IsType<RtdbEventBatch[]>(Assert.Single(invocation.Arguments));
        Assert.Equal([.. ids, "last"], read.Select(b => b.SubscriptionId));
        // The events compare by value, and theirs has an empty subscription id: the id travels on
        // the batch, not on each event.
        Assert.All(read.Take(3), b => Assert.Equal([line, gone], b.Events));
        Assert.Equal([line], read[3].Events);
    }

    [Fact]
    public void ConnectionsShareAFrameOnlyForTheSameIdsOverTheSamePayloads()
    {
        var line = new RtdbEvent("", RtdbEventKind.ChildAdded, "FreeBoard", "k1", "1", null);
        var group = TreeEventBatch.Of("l1", line);
        // Holds the very same event list and payload objects as group, which is what lets the
        // cache answer with the same frame.
        var sameGroup = new TreeEventBatch("l1", group.GroupEvents, group.Payload);
        var otherId = new TreeEventBatch("l2", group.GroupEvents, group.Payload);
        // Equal in content to group but built by a separate call, so its payload is another object
        // and the cache must not match it.
        var equalBytesOtherCommit = TreeEventBatch.Of("l1", line);
        var cache = new EventFrameCache();

        var first = cache.For([group]);
        Assert.Same(first, cache.For([sameGroup]));
        Assert.NotSame(first, cache.For([otherId]));
        Assert.NotSame(first, cache.For([equalBytesOtherCommit]));
        // The number of batches counts as well: the same batch twice is a different frame from the
        // batch once.
        Assert.NotSame(first, cache.For([group, sameGroup]));
        // A different reference alone would not show that the frame is right, so its content is
        // read back too.
        var read = Read(cache.For([otherId]).GetSerializedMessage(new JsonHubProtocol()));
        Assert.Equal("l2", Assert.Single(read).SubscriptionId);
    }

    private static RtdbEventBatch[] Read(ReadOnlyMemory<byte> bytes)
    {
        var buffer = new ReadOnlySequence<byte>(bytes);
        Assert.True(new JsonHubProtocol().TryParseMessage(ref buffer, new Binder(), out var message));
        return Assert.IsType<RtdbEventBatch[]>(Assert.Single(Assert.IsType<InvocationMessage>(message).Arguments));
    }

    /// <summary>
    /// Tells the JSON protocol to read the arguments as one array of batches, whatever the method
    /// name; the tests check the target themselves.
    /// </summary>
    private sealed class Binder : IInvocationBinder
    {
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => [typeof(RtdbEventBatch[])];

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}
