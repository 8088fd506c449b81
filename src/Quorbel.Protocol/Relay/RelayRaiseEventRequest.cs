using System.Text.Json;

namespace Quorbel.Protocol.Relay;

/// <summary>An event a client raises in its room; delivered reliably, uncached, to every client including the sender.</summary>
public sealed record RelayRaiseEventRequest(byte Code, JsonElement Content);
