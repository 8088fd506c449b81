using System.Text;
using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>Options of a room being created.</summary>
/// <param name="MaxPlayers">Seats of the room, 1 up to the server's limit.</param>
/// <param name="IsVisible">Listed in the lobby's room list.</param>
/// <param name="IsOpen">Accepts new players.</param>
/// <param name="CustomRoomProperties">Initial room properties (string keys, JSON values); null for none.</param>
/// <param name="LobbyPropertyKeys">Property keys shown in the lobby's room list and used by random join; null for none.</param>
/// <param name="Password">
/// The room's password (null or empty: none). It stays on the server: it is never a room property, never listed in the
/// lobby and never sent to a client; a join by name must carry it, and random joins pass such a room by.
/// </param>
public sealed record RelayRoomOptions(
    int MaxPlayers,
    bool IsVisible = true,
    bool IsOpen = true,
    JsonObject? CustomRoomProperties = null,
    IReadOnlyList<string>? LobbyPropertyKeys = null,
    string? Password = null)
{
    // Keeps the password out of logs that print the options.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"MaxPlayers = {MaxPlayers}, IsVisible = {IsVisible}, IsOpen = {IsOpen}, ");
        builder.Append($"CustomRoomProperties = {CustomRoomProperties?.ToJsonString() ?? "null"}, ");
        builder.Append($"LobbyPropertyKeys = [{string.Join(", ", LobbyPropertyKeys ?? [])}], ");
        builder.Append("Password = ").Append(string.IsNullOrEmpty(Password) ? "none" : "***");
        return true;
    }
}
