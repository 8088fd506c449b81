using System.Text.Json.Nodes;

namespace Quorbel.Platform.Relay;

/// <summary>The room the client is in, kept up to date by the relay client.</summary>
public interface IRelayRoom
{
    string Name { get; }

    int MaxPlayers { get; }

    int PlayerCount { get; }

    bool IsOpen { get; }

    bool IsVisible { get; }

    /// <summary>The room properties (read-only view; change them through <see cref="IRelayClient.SetRoomProperties"/>).</summary>
    JsonObject Properties { get; }

    /// <summary>The property keys listed in the lobby and matched by random join.</summary>
    IReadOnlyList<string> LobbyPropertyKeys { get; }
}
