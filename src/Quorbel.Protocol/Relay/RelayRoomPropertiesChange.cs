using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// The room's properties or its open/visible flags changed. <paramref name="Changed"/> holds the written keys
/// (a null value means removed); the flags are the room's current ones.
/// </summary>
public sealed record RelayRoomPropertiesChange(JsonObject Changed, bool IsOpen, bool IsVisible);
