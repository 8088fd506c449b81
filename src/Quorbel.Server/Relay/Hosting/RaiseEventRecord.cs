using System.Text.Json;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// Recognizes the one record a playing client sends most, a RaiseEvent invocation that expects no answer, in the exact
/// form clients write it: {"type":1,"target":"RaiseEvent","arguments":[{"code":N,"content":...}]} (members in any
/// order). Anything else, including forms the hub's binder would also accept, is left to the hub.
/// </summary>
internal static class RaiseEventRecord
{
    /// <summary>Cheap pre-check before parsing: the record names the method at all.</summary>
    public static bool Mentions(ReadOnlySpan<byte> record) => record.IndexOf("\"RaiseEvent\""u8) >= 0;

    /// <summary>
    /// Parses the record; on success <paramref name="document"/> holds <paramref name="content"/> (over the record's
    /// bytes, which must not change until it is disposed).
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> record, out JsonDocument? document, out byte code, out JsonElement content)
    {
        document = null;
        code = 0;
        content = default;
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(record);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false; // the hub reads it and answers as it does to any bad record
        }
        if (!TryRead(parsed.RootElement, out code, out content))
        {
            parsed.Dispose();
            return false;
        }
        document = parsed;
        return true;
    }

    private static bool TryRead(JsonElement root, out byte code, out JsonElement content)
    {
        code = 0;
        content = default;
        if (root.ValueKind != JsonValueKind.Object) return false;
        bool type = false, target = false;
        JsonElement arguments = default;
        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals("type") && !type)
                type = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int t) && t == 1;
            else if (member.NameEquals("target") && !target)
                target = member.Value.ValueKind == JsonValueKind.String && member.Value.ValueEquals("RaiseEvent");
            else if (member.NameEquals("arguments") && arguments.ValueKind == JsonValueKind.Undefined)
                arguments = member.Value;
            else
                return false; // an invocation id (an answer is expected), headers, streams, or a member twice
            if (!type && member.NameEquals("type") || !target && member.NameEquals("target")) return false;
        }
        if (!type || !target || arguments.ValueKind != JsonValueKind.Array || arguments.GetArrayLength() != 1) return false;
        var request = arguments[0];
        if (request.ValueKind != JsonValueKind.Object) return false;
        bool hasCode = false, hasContent = false;
        foreach (var member in request.EnumerateObject())
        {
            if (member.NameEquals("code") && !hasCode)
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetByte(out code)) return false;
                hasCode = true;
            }
            else if (member.NameEquals("content") && !hasContent)
            {
                content = member.Value;
                hasContent = true;
            }
            else
            {
                return false;
            }
        }
        return hasCode && hasContent;
    }
}
