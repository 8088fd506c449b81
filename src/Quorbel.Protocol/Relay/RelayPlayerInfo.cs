using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>A player of a room.</summary>
/// <param name="ActorNumber">Number of the player in its room, 1-based, never reused within the room.</param>
/// <param name="UserId">The authenticated user id.</param>
/// <param name="NickName">The relay nickname; always equal to the user id.</param>
/// <param name="Properties">The player's properties.</param>
/// <param name="JoinOrder">0-based position in the room's player list (join order) when this snapshot was taken.</param>
public sealed record RelayPlayerInfo(int ActorNumber, string UserId, string NickName, JsonObject Properties, int JoinOrder);
