using System.Text.Json;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// A room event as delivered to every client of the room, the sender included.
/// Sequence numbers of a room increase by exactly one per delivered event, so a receiver detects any gap or reordering.
/// </summary>
/// <param name="Sequence">The room's sequence number of this event.</param>
/// <param name="SenderActor">Actor number of the sender.</param>
/// <param name="Code">Event code (<see cref="RoomEventCodes"/>).</param>
/// <param name="Content">An integer (code 0) or an array whose element 0 is the action string (codes 1 and 2).</param>
public sealed record RelayRoomEvent(long Sequence, int SenderActor, byte Code, JsonElement Content);
