using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Server.Relay;

/// <summary>
/// Checks that client text is well-formed UTF-16 before the relay reads, hashes or forwards it. A lone surrogate
/// would otherwise be turned silently into U+FFFD by the encoders, or make JSON reading and writing throw in the
/// middle of an operation (the writer of every receiver included).
/// </summary>
internal static class RelayText
{
    /// <summary>Null counts as valid (callers check presence themselves).</summary>
    public static bool IsValid(string? text)
    {
        if (text is null) return true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>Every property name and string value of the element, at any depth.</summary>
    public static bool IsValid(JsonElement element)
    {
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            return false; // an escaped lone surrogate cannot even be read as a string
        }
    }

    /// <summary>Every key and string value of the node, at any depth; a node backed by parsed JSON included.</summary>
    public static bool IsValid(JsonNode? node)
    {
        try
        {
            return Walk(node);
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException or FormatException)
        {
            return false;
        }
    }

    private static bool Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return IsValid(e.GetString());
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!Walk(item)) return false;
                return true;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    if (!IsValid(p.Name) || !Walk(p.Value)) return false;
                return true;
            default:
                return true;
        }
    }

    private static bool Walk(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return true;
            case JsonObject obj:
                foreach (var (key, value) in obj)
                    if (!IsValid(key) || !Walk(value)) return false;
                return true;
            case JsonArray array:
                foreach (var item in array)
                    if (!Walk(item)) return false;
                return true;
            case JsonValue value:
                if (value.TryGetValue(out JsonElement element)) return Walk(element);
                return value.GetValueKind() != JsonValueKind.String || IsValid(value.GetValue<string>());
            default:
                return true;
        }
    }
}
