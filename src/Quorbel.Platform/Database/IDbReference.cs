using System.Text.Json.Nodes;

namespace Quorbel.Platform.Database;

/// <summary>A location of the realtime tree database by path ("Users/abc/nick"). Writes return operations completed on the main thread.</summary>
public interface IDbReference : IDbQuery
{
    /// <summary>The slash-separated path from the root ("" for the root).</summary>
    string Path { get; }

    /// <summary>The last path segment, or null for the root.</summary>
    string? Key { get; }

    IDbReference Child(string path);

    /// <summary>A new child under a generated key that sorts after every key pushed before it.</summary>
    IDbReference Push();

    /// <summary>Replaces the value (a JSON object, array or single value; null removes).</summary>
    PlatformOperation SetValue(JsonNode? value);

    /// <summary>Replaces the value with the JSON text; text that is not JSON fails the operation and writes nothing.</summary>
    PlatformOperation SetRawJsonValue(string json);

    /// <summary>Writes the given children and leaves the others as they are (a null value removes that child).</summary>
    PlatformOperation UpdateChildren(JsonObject values);

    PlatformOperation RemoveValue();
}
