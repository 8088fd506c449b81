using System.Text.Json.Nodes;

namespace Quorbel.Protocol.Relay;

/// <summary>A player's properties changed. <paramref name="Changed"/> holds the written keys; a null value means removed.</summary>
public sealed record RelayPlayerPropertiesChange(int ActorNumber, JsonObject Changed);
