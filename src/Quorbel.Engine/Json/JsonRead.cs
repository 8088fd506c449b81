using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Engine.Json;

/// <summary>
/// Lenient readers over System.Text.Json.Nodes, in the way the game's records are read: a missing key
/// or null gives the reader's default, numbers may arrive as text, and a number read as 32-bit is
/// truncated toward zero.
/// </summary>
public static class JsonRead
{
    /// <summary>Parses text into a node; on bad JSON returns null and says why.</summary>
    public static JsonNode? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return null;
        }
        try
        {
            var node = JsonNode.Parse(text);
            if (node is null) error = "the text is JSON null";
            return node;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    public static bool TryParse(string? text, out JsonNode? node, out string? error)
    {
        node = Parse(text, out error);
        return node is not null;
    }

    /// <summary>The member of an object, or null when the node is not an object or lacks the key.</summary>
    public static JsonNode? Member(this JsonNode? node, string key) =>
        node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    public static int ReadInt(this JsonNode? node, string key, int fallback = 0) => AsInt(node.Member(key), fallback);

    public static long ReadLong(this JsonNode? node, string key, long fallback = 0) => AsLong(node.Member(key), fallback);

    public static float ReadFloat(this JsonNode? node, string key, float fallback = 0f) => AsFloat(node.Member(key), fallback);

    public static double ReadDouble(this JsonNode? node, string key, double fallback = 0) => AsDouble(node.Member(key), fallback);

    public static bool ReadBool(this JsonNode? node, string key, bool fallback = false) => AsBool(node.Member(key), fallback);

    public static string ReadString(this JsonNode? node, string key, string fallback = "") => AsString(node.Member(key), fallback);

    /// <summary>A number read as 32-bit: truncated toward zero, saturated at the int range; text numbers parse too.</summary>
    public static int AsInt(JsonNode? value, int fallback = 0)
    {
        var d = Number(value);
        if (d is null || double.IsNaN(d.Value)) return fallback;
        var t = Math.Truncate(d.Value);
        return t >= int.MaxValue ? int.MaxValue : t <= int.MinValue ? int.MinValue : (int)t;
    }

    public static long AsLong(JsonNode? value, long fallback = 0)
    {
        var text = NumberText(value);
        if (text is null) return fallback;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            return m >= long.MaxValue ? long.MaxValue : m <= long.MinValue ? long.MinValue : (long)decimal.Truncate(m);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d))
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        return fallback;
    }

    public static float AsFloat(JsonNode? value, float fallback = 0f) => Number(value) is { } d ? (float)d : fallback;

    public static double AsDouble(JsonNode? value, double fallback = 0) => Number(value) ?? fallback;

    /// <summary>true/false, the texts "True"/"False" in any case, or a number (non-zero is true).</summary>
    public static bool AsBool(JsonNode? value, bool fallback = false)
    {
        if (value is not JsonValue v) return fallback;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return Number(v) is { } n ? n != 0 : fallback;
            case JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                if (bool.TryParse(s, out var b)) return b;
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d != 0 : fallback;
            default: return fallback;
        }
    }

    /// <summary>A string as is; numbers and booleans as their JSON text; objects and arrays as JSON.</summary>
    public static string AsString(JsonNode? value, string fallback = "")
    {
        if (value is null) return fallback;
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        return value.ToJsonString();
    }

    private static double? Number(JsonNode? value)
    {
        var text = NumberText(value);
        return text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
    }

    private static string? NumberText(JsonNode? value)
    {
        if (value is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.String => v.GetValue<string>().Trim(),
            _ => null,
        };
    }
}
