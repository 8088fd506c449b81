using System.Text.Json.Nodes;

namespace Quorbel.Platform.Relay;

/// <summary>A player of the current room, kept up to date by the relay client while the room lasts.</summary>
public interface IRelayPlayer
{
    /// <summary>Number of the player in its room, 1-based, never reused within the room.</summary>
    int ActorNumber { get; }

    /// <summary>The authenticated user id.</summary>
    string UserId { get; }

    /// <summary>The relay nickname; the game keeps it equal to the user id.</summary>
    string NickName { get; }

    /// <summary>The player's properties (read-only view; change your own through <see cref="IRelayClient.SetLocalPlayerProperties"/>).</summary>
    JsonObject Properties { get; }

    bool IsLocal { get; }

    bool IsMasterClient { get; }
}
