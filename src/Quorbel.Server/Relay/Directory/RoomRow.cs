using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay.Directory;

/// <summary>
/// What the other nodes know of a room: its lobby row, whether a random join may pick it, and the node that holds
/// it with the address its clients reach that node at. <see cref="Properties"/> are the lobby-listed ones only.
/// </summary>
public sealed record RoomRow(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool HasPassword, JsonObject? Properties)
{
    /// <summary>The node holding the room.</summary>
    public string Node { get; init; } = "";

    /// <summary>The holding node's base address for clients.</summary>
    public string Address { get; init; } = "";

    /// <summary>Creation order across nodes (older rooms are filled first by random joins).</summary>
    public long Order { get; init; }

    /// <summary>The room is gone.</summary>
    public bool Removed { get; init; }

    /// <summary>The row a lobby shows; a hidden room shows as removed.</summary>
    public RelayRoomInfo LobbyInfo() =>
        new(Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, Removed || !IsVisible, (JsonObject?)Properties?.DeepClone() ?? new JsonObject());

    /// <summary>Room lock held.</summary>
    internal static RoomRow Of(RelayRoom room) =>
        new(room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, room.PasswordHash is not null,
            room.Properties.ToJsonObject(room.LobbyKeys)) { Removed = room.Removed };
}
