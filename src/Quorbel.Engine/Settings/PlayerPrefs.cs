using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Engine.Logging;

namespace Quorbel.Engine.Settings;

/// <summary>
/// Stored key–value settings of one user profile. Each key holds an int, a float or a string and keeps
/// its type; a typed read of a missing key, or of a key of another type, gives the caller's default.
/// Persisted as one JSON file, written whole to a temporary file and renamed over the old one, so a
/// crash mid-write leaves the previous file intact.
/// </summary>
public sealed class PlayerPrefs
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly GameLog log;

    /// <param name="filePath">The profile's settings file; null keeps the settings in memory only.</param>
    public PlayerPrefs(string? filePath, GameLog log)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written to disk.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a stored float must be finite");
        Set(key, value);
    }

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the settings to disk when anything changed since the last write.</summary>
    public void Save()
    {
        if (!IsDirty || FilePath is null)
        {
            IsDirty = false;
            return;
        }
        var root = new JsonObject();
        foreach (var (key, value) in values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException("unexpected setting type"),
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next save tries again.
            log.LogError($"settings could not be written to {FilePath}: {e.Message}", e);
        }
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new FormatException("the file does not hold a JSON object");
            foreach (var (key, entry) in root)
            {
                if (entry is not JsonObject typed || typed.Count != 1) throw new FormatException($"entry '{key}' is malformed");
                var (kind, raw) = typed.First();
                values[key] = kind switch
                {
                    "int" => raw!.GetValue<int>(),
                    "float" => (float)raw!.GetValue<double>(),
                    "string" => raw!.GetValue<string>(),
                    _ => throw new FormatException($"entry '{key}' has unknown type '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or NullReferenceException)
        {
            values.Clear();
            var keep = FilePath + ".corrupt";
            try { File.Copy(FilePath, keep, overwrite: true); }
            catch (IOException) { keep = "(could not keep a copy)"; }
            log.LogError($"settings file {FilePath} is unreadable ({e.Message}); starting empty, old file kept as {keep}");
        }
    }
}
