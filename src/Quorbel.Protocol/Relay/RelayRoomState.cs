using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// The whole state of a room as a joining player receives it.
/// Events delivered afterwards carry sequence numbers starting at <paramref name="LastEventSequence"/> + 1.
/// </summary>
/// <param name="Players">All players, in join order, the joining player last.</param>
/// <param name="LocalActorNumber">The receiving player's own actor number.</param>
public sealed record RelayRoomState(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    JsonObject Properties,
    IReadOnlyList<string> LobbyPropertyKeys,
    int MasterActorNumber,
    int LocalActorNumber,
    IReadOnlyList<RelayPlayerInfo> Players,
    long LastEventSequence);
