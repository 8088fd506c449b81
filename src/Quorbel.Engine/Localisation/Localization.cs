using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Engine.Logging;

namespace Quorbel.Engine.Localisation;

/// <summary>
/// The string table "GoogleTable": one JSON object (key → text) per locale, locale index 0 ko, 1 en,
/// 2 ja. <see cref="TransText"/> looks in the selected locale, then in ko, then gives the key itself.
/// </summary>
public sealed class Localization
{
    public const string TableName = "GoogleTable";

    public const int Korean = 0;
    public const int English = 1;
    public const int Japanese = 2;

    public static readonly IReadOnlyList<string> LocaleCodes = Array.AsReadOnly(new[] { "ko", "en", "ja" });

    private readonly Dictionary<string, string>[] tables = LocaleCodes.Select(_ => new Dictionary<string, string>(StringComparer.Ordinal)).ToArray();
    private readonly GameLog log;
    private int selected;

    public Localization(GameLog log) => this.log = log;

    /// <summary>True once at least one locale has been loaded.</summary>
    public bool IsInitialized { get; private set; }

    public int SelectedLocale
    {
        get => selected;
        set
        {
            if (value < 0 || value >= LocaleCodes.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"locales are 0..{LocaleCodes.Count - 1}");
            if (value == selected) return;
            selected = value;
            LocaleChanged?.Invoke(value);
        }
    }

    public string SelectedCode => LocaleCodes[selected];

    public event Action<int>? LocaleChanged;

    /// <summary>Reads "ko.json", "en.json" and "ja.json" from the folder; a missing file leaves that locale empty.</summary>
    public void LoadFolder(string folder)
    {
        for (var i = 0; i < LocaleCodes.Count; i++)
        {
            var path = Path.Combine(folder, LocaleCodes[i] + ".json");
            if (!File.Exists(path))
            {
                log.LogError($"{TableName}: no table for locale {LocaleCodes[i]} at {path}");
                continue;
            }
            using var stream = File.OpenRead(path);
            LoadLocale(i, stream);
        }
    }

    /// <summary>Reads the tables from resources named "&lt;prefix&gt;ko.json" and so on.</summary>
    public void LoadEmbedded(Assembly assembly, string resourcePrefix)
    {
        for (var i = 0; i < LocaleCodes.Count; i++)
        {
            using var stream = assembly.GetManifestResourceStream(resourcePrefix + LocaleCodes[i] + ".json");
            if (stream is null)
            {
                log.LogError($"{TableName}: no embedded table for locale {LocaleCodes[i]}");
                continue;
            }
            LoadLocale(i, stream);
        }
    }

    public void LoadLocale(int locale, Stream json)
    {
        using var reader = new StreamReader(json);
        LoadLocale(locale, reader.ReadToEnd());
    }

    /// <summary>Replaces one locale's table with the object in the text; bad text is logged and changes nothing.</summary>
    public bool LoadLocale(int locale, string json)
    {
        if (locale < 0 || locale >= LocaleCodes.Count) throw new ArgumentOutOfRangeException(nameof(locale));
        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            log.LogError($"{TableName}: table {LocaleCodes[locale]} is unreadable: {e.Message}");
            return false;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                table[key] = v.GetValue<string>();
        tables[locale] = table;
        IsInitialized = true;
        return true;
    }

    /// <summary>The selected locale's text, else the Korean text, else the key.</summary>
    public string TransText(string key)
    {
        if (Lookup(selected, key) is { } text) return text;
        if (Lookup(Korean, key) is { } ko) return ko;
        return key;
    }

    /// <summary>
    /// The selected locale's entry of the key as a composite format ("{0} 골드", "{0} Gold") filled with
    /// the arguments, so each language puts the parts in its own order.
    /// </summary>
    public string Format(string key, params object?[] args) => FormatIn(selected, key, args);

    /// <summary>
    /// The entry of the key in the given locale, filled with the arguments under that locale's culture.
    /// An entry whose placeholders do not fit the arguments is logged and the Korean entry is used
    /// (the key and the arguments when that fails too), so a faulty translation never throws.
    /// </summary>
    public string FormatIn(int locale, string key, params object?[] args)
    {
        if (locale < 0 || locale >= LocaleCodes.Count) throw new ArgumentOutOfRangeException(nameof(locale));
        var culture = CultureOf(locale);
        if (Lookup(locale, key) is { } own && TryFormat(culture, locale, key, own, args) is { } text) return text;
        if (locale != Korean && Lookup(Korean, key) is { } ko && TryFormat(CultureOf(Korean), Korean, key, ko, args) is { } kor) return kor;
        return key + " " + string.Join(" ", args);
    }

    /// <summary>
    /// The culture a locale's texts are formatted with: Korean keeps the device's culture (its AM/PM
    /// designators), English and Japanese take their own, so dates read in the player's language.
    /// </summary>
    public static CultureInfo CultureOf(int locale) => locale switch
    {
        English => CultureInfo.GetCultureInfo("en-US"),
        Japanese => CultureInfo.GetCultureInfo("ja-JP"),
        _ => CultureInfo.CurrentCulture,
    };

    private string? TryFormat(CultureInfo culture, int locale, string key, string format, object?[] args)
    {
        try
        {
            return string.Format(culture, format, args);
        }
        catch (FormatException e)
        {
            log.LogError($"{TableName}: entry {key} of {LocaleCodes[locale]} does not fit {args.Length} argument(s): {e.Message}");
            return null;
        }
    }

    /// <summary>The text of the key in one locale, or null when absent or empty.</summary>
    public string? Lookup(int locale, string key) =>
        tables[locale].TryGetValue(key, out var t) && t.Length > 0 ? t : null;

    public IReadOnlyCollection<string> Keys(int locale) => tables[locale].Keys;
}
