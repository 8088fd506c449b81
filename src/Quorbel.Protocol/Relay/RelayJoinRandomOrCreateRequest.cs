using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// Join any open, visible room of the lobby that a <see cref="RelayJoinRandomRequest"/> with the same expected values
/// would join, or else create a room with <paramref name="CreateOptions"/> and a name the service chooses. The relay
/// decides both under one lock, so two searches that arrive together end in the same room.
/// </summary>
public sealed record RelayJoinRandomOrCreateRequest(JsonObject? ExpectedProperties, int ExpectedMaxPlayers, RelayRoomOptions CreateOptions);
