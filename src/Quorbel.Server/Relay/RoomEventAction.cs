using System.Reflection;
using System.Text.Json;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>
/// The action an event's content names (its element 0), as the shared constant, read without making a new string:
/// the room reads it several times for every event it fans out.
/// </summary>
internal static class RoomEventAction
{
    private static readonly string[] Known = typeof(RoomEventActions)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    /// <summary>The known action the content's first element names; null when it is not an array led by one.</summary>
    public static string? Of(JsonElement content)
    {
        if (content.ValueKind != JsonValueKind.Array || content.GetArrayLength() == 0) return null;
        var first = content[0];
        if (first.ValueKind != JsonValueKind.String) return null;
        foreach (var action in Known)
            if (first.ValueEquals(action)) return action;
        return null;
    }
}
