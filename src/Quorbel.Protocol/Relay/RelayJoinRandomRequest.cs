using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// Join any open, visible room of the lobby whose lobby-listed properties equal every expected value
/// and whose seat count equals <paramref name="ExpectedMaxPlayers"/> (0: any).
/// </summary>
public sealed record RelayJoinRandomRequest(JsonObject? ExpectedProperties, int ExpectedMaxPlayers);
