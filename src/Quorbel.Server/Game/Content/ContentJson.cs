/*
 * Reads typed values out of parsed JSON and turns a missing key or a wrong type into an
 * InvalidDataException naming the file and key. The public readers go through Required for
 * presence and, for single values and list elements, through Value for the type. Callers may pass
 * a longer location as the file, since it is used only in messages.
 */
using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Content;

/// <summary>Strict reads of content files, so a broken file stops the server at start with its name and key.</summary>
public static class ContentJson
{
    /// <summary>
    /// An explicit JSON null reads as null here too, so it counts as missing.
    /// </summary>
    public static JsonNode Required(JsonObject obj, string key, string file) =>
        obj[key] ?? throw new InvalidDataException($"{file}: \"{key}\" is missing.");

    public static JsonArray Array(JsonObject obj, string key, string file) =>
        Required(obj, key, file) as JsonArray ?? throw new InvalidDataException($"{file}: \"{key}\" is not an array.");

    public static JsonObject Object(JsonObject obj, string key, string file) =>
        Required(obj, key, file) as JsonObject ?? throw new InvalidDataException($"{file}: \"{key}\" is not an object.");

    public static int Int(JsonObject obj, string key, string file) => Read<int>(obj, key, file);

    public static double Double(JsonObject obj, string key, string file) => Read<double>(obj, key, file);

    public static string String(JsonObject obj, string key, string file) => Read<string>(obj, key, file);

    /// <summary>
    /// The index goes into the key, so a bad third element is reported as "items[2]". An empty
    /// array gives an empty list.
    /// </summary>
    public static IReadOnlyList<T> List<T>(JsonObject obj, string key, string file) =>
        Array(obj, key, file).Select((node, i) => Value<T>(node, $"{key}[{i}]", file)).ToList();

    /// <summary>A two-element [min, max] range with min ≤ max.</summary>
    public static (T Min, T Max) Range<T>(JsonObject obj, string key, string file) where T : IComparable<T>
    {
        var list = List<T>(obj, key, file);
        // Equal ends pass, so [5, 5] is a valid range of one value.
        if (list.Count != 2 || list[0].CompareTo(list[1]) > 0)
        {
            throw new InvalidDataException($"{file}: \"{key}\" must be [min, max].");
        }
        return (list[0], list[1]);
    }

    private static T Read<T>(JsonObject obj, string key, string file) => Value<T>(Required(obj, key, file), key, file);

    private static T Value<T>(JsonNode? node, string key, string file)
    {
        try
        {
            // A null, object or array throws here only to be caught below, so it gets the same
            // message as a failed conversion, such as 1.5 read as an int.
            return node is JsonValue value ? value.GetValue<T>() : throw new InvalidOperationException();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{file}: \"{key}\" is not a {typeof(T).Name}.");
        }
    }
}
