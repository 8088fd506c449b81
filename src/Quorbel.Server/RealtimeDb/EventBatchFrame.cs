using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One <see cref="RtdbHubMethods.OnEventBatches"/> invocation carrying several event batches. On the JSON
/// protocol its bytes are put together from each batch's shared payload as it is; another protocol
/// serializes the message its own way.
/// </summary>
internal static class EventBatchFrame
{
    public const string JsonProtocol = "json";

    private static readonly byte[] Head = "{\"type\":1,\"target\":\"OnEventBatches\",\"arguments\":[["u8.ToArray();
    private static readonly byte[] BatchHead = "{\"subscriptionId\":"u8.ToArray();
    private static readonly byte[] EventsMember = ",\"events\":"u8.ToArray();
    // The JSON protocol ends every message with the record separator.
    private static readonly byte[] Tail = "]]}\u001e"u8.ToArray();

    public static SerializedHubMessage For(IReadOnlyList<TreeEventBatch> batches, string protocol, EventFrameCache cache) =>
        protocol == JsonProtocol
            ? cache.For(batches)
            : new SerializedHubMessage(new InvocationMessage(RtdbHubMethods.OnEventBatches, [batches.ToArray()]));

    /// <summary>The whole JSON protocol message, record separator included.</summary>
    public static byte[] Json(IReadOnlyList<TreeEventBatch> batches)
    {
        var ids = new JsonEncodedText[batches.Count];
        var length = Head.Length + Tail.Length;
        for (var i = 0; i < batches.Count; i++)
        {
            ids[i] = JsonEncodedText.Encode(batches[i].SubscriptionId);
            // The id's quotes, the batch's braces and the comma before it.
            length += BatchHead.Length + ids[i].EncodedUtf8Bytes.Length + 2 + EventsMember.Length + batches[i].Payload.Length + 2;
        }
        var bytes = new byte[length - (batches.Count > 0 ? 1 : 0)];
        var at = Put(bytes, 0, Head);
        for (var i = 0; i < batches.Count; i++)
        {
            if (i > 0)
                bytes[at++] = (byte)',';
            at = Put(bytes, at, BatchHead);
            bytes[at++] = (byte)'"';
            at = Put(bytes, at, ids[i].EncodedUtf8Bytes);
            bytes[at++] = (byte)'"';
            at = Put(bytes, at, EventsMember);
            at = Put(bytes, at, batches[i].Payload.Span);
            bytes[at++] = (byte)'}';
        }
        at = Put(bytes, at, Tail);
        if (at != bytes.Length)
            throw new InvalidOperationException("event frame length miscounted");
        return bytes;
    }

    private static int Put(byte[] into, int at, ReadOnlySpan<byte> part)
    {
        part.CopyTo(into.AsSpan(at));
        return at + part.Length;
    }
}
