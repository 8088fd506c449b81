using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// One row of the lobby's room list. Only lobby-listed properties are carried.
/// A row with <paramref name="Removed"/> true means the room left the list (emptied or made invisible).
/// </summary>
public sealed record RelayRoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool Removed,
    JsonObject Properties);
