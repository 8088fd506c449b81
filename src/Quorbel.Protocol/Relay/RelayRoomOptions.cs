using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>Options of a room being created.</summary>
/// <param name="MaxPlayers">Seats of the room, 1 up to the server's limit.</param>
/// <param name="IsVisible">Listed in the lobby's room list.</param>
/// <param name="IsOpen">Accepts new players.</param>
/// <param name="CustomRoomProperties">Initial room properties (string keys, JSON values); null for none.</param>
/// <param name="LobbyPropertyKeys">Property keys shown in the lobby's room list and used by random join; null for none.</param>
public sealed record RelayRoomOptions(
    int MaxPlayers,
    bool IsVisible = true,
    bool IsOpen = true,
    JsonObject? CustomRoomProperties = null,
    IReadOnlyList<string>? LobbyPropertyKeys = null);
