using System.Text.Json.Nodes;

namespace Quorbel.Server.RealtimeDb;

/// <summary>One child of a node as a query selects it.</summary>
internal readonly record struct ChildEntry(string Key, JsonNode Value);
