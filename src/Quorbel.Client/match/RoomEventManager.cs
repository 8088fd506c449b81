using System.Text.Json.Nodes;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Match;

/// <summary>
/// The one place that raises room events: to every client of the room, the sender included,
/// reliably and uncached. (Receiving and dispatch live beside it with the relay connection.)
/// </summary>
public sealed class RoomEventManager
{
    private readonly IRelayClient relay;

    public RoomEventManager(IRelayClient relay) => this.relay = relay ?? throw new ArgumentNullException(nameof(relay));

    /// <summary>Raises an event: an integer (code 0) or an array whose element 0 is the action string.</summary>
    public void SendEvent(byte code, object content)
    {
        var element = content switch
        {
            int i => (JsonNode)JsonValue.Create(i),
            object[] array => ToArray(array),
            _ => throw new ArgumentException($"room event content is an integer or an array, not {content?.GetType().Name ?? "null"}", nameof(content)),
        };
        relay.RaiseEvent(code, element);
    }

    /// <summary>A bell push for a seat; a player's own push is flushed at once, a computer's is not.</summary>
    public void SendPush(int seat, bool flush)
    {
        SendEvent(RoomEventCodes.Push, seat);
        if (flush) Flush();
    }

    public void SendMatch(string action, params object[] args) => SendEvent(RoomEventCodes.Match, Prepend(action, args));

    public void SendRoom(string action, params object[] args) => SendEvent(RoomEventCodes.Room, Prepend(action, args));

    /// <summary>Sends every queued outgoing message now.</summary>
    public void Flush() => relay.SendOutgoingCommands();

    private static object[] Prepend(string action, object[] args)
    {
        var all = new object[args.Length + 1];
        all[0] = action;
        args.CopyTo(all, 1);
        return all;
    }

    private static JsonNode ToArray(object[] array)
    {
        if (array.Length == 0 || array[0] is not string)
            throw new ArgumentException("an array event starts with its action string", nameof(array));
        foreach (var v in array)
            if (v is not (string or int))
                throw new ArgumentException($"room event arguments are strings or 32-bit integers, not {v?.GetType().Name ?? "null"}", nameof(array));
        var a = new JsonArray();
        foreach (var v in array) a.Add(v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v));
        return a;
    }
}
