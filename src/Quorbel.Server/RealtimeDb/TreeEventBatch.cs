using System.Text.Json;
using System.Text.Json.Serialization;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// The events one commit brings one listener, in order. Every listener of a group gets the same
/// <see cref="GroupEvents"/> and the same <see cref="Payload"/>, their JSON written once; on the wire the
/// batch is an <see cref="RtdbEventBatch"/> whose events are that payload, copied as it is.
/// </summary>
[JsonConverter(typeof(TreeEventBatchConverter))]
public sealed class TreeEventBatch
{
    // As the hub writes its own messages: camelCase members, so the client reads the payload as an RtdbEvent[].
    internal static readonly JsonSerializerOptions WireOptions = new(JsonSerializerDefaults.Web);

    internal TreeEventBatch(string subscriptionId, IReadOnlyList<RtdbEvent> groupEvents, ReadOnlyMemory<byte> payload)
    {
        SubscriptionId = subscriptionId;
        GroupEvents = groupEvents;
        Payload = payload;
    }

    public string SubscriptionId { get; }

    /// <summary>The events with an empty subscription id, shared by the group.</summary>
    public IReadOnlyList<RtdbEvent> GroupEvents { get; }

    /// <summary>UTF-8 JSON array of <see cref="GroupEvents"/>, shared by the group.</summary>
    public ReadOnlyMemory<byte> Payload { get; }

    /// <summary>The events under this listener's subscription id.</summary>
    public IEnumerable<RtdbEvent> Events => GroupEvents.Select(e => e with { SubscriptionId = SubscriptionId });

    /// <summary>A batch for events written for one listener alone (e.g. the hub's end-of-report marker).</summary>
    public static TreeEventBatch Of(string subscriptionId, params RtdbEvent[] events)
    {
        var shared = events.Select(e => e with { SubscriptionId = "" }).ToArray();
        return new TreeEventBatch(subscriptionId, shared, Serialize(shared));
    }

    internal static byte[] Serialize(IReadOnlyList<RtdbEvent> events) => JsonSerializer.SerializeToUtf8Bytes(events, WireOptions);
}
