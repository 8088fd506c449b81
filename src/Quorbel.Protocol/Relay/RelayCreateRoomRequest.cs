namespace Quorbel.Protocol.Relay;

/// <summary>Create a room and join it as its first player (and master client).</summary>
/// <param name="RoomName">The room's name; null or empty lets the service choose a unique one.</param>
/// <param name="Options">Seats, visibility, open state and properties.</param>
public sealed record RelayCreateRoomRequest(string? RoomName, RelayRoomOptions Options);
