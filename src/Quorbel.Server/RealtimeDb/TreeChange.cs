using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>One change of a commit: the node at <see cref="Path"/> becomes <see cref="Value"/> (null removes it).</summary>
public sealed record TreeChange(RtdbPath Path, JsonNode? Value);
