using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorbel.Client.Account;

/// <summary>
/// The fields of a backend form post, in order. Values become the backend's text forms here, so no
/// caller formats by hand: integers in decimal, booleans "True"/"False", JSON as compact JSON text,
/// fractions with a dot whatever the device's culture.
/// <code>new BackendForm { { "id", id }, { "gold", gold }, { "pushOn", 1 }, { "playerData", json } }</code>
/// </summary>
public sealed class BackendForm : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public int Count => fields.Count;

    public BackendForm Add(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        fields.Add(new(key, value));
        return this;
    }

    public BackendForm Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public BackendForm Add(string key, long value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public BackendForm Add(string key, bool value) => Add(key, value ? "True" : "False");

    public BackendForm Add(string key, float value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public BackendForm Add(string key, double value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A JSON value as JSON text; null becomes "null".</summary>
    public BackendForm Add(string key, JsonNode? value) => Add(key, value?.ToJsonString() ?? "null");

    /// <summary>The text of the first field with the key, or null.</summary>
    public string? this[string key] => fields.FirstOrDefault(f => f.Key == key).Value;

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => fields.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
