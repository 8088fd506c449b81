using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Backend;

/// <summary>
/// Operator-editable content files: a file in the content folder of the data folder (or the configured
/// content folder) overrides the default shipped beside the server. Edits are picked up without a restart.
/// Only the fixed names below are ever opened.
/// </summary>
public sealed class ContentStore
{
    public const string DataJson = "data.json";
    public const string Data2Json = "data2.json";
    public const string QuestList = "QuestList.json";
    public const string News = "news.txt";
    public const string Downloads = "Downloads.html";
    public const string NewAccount = "NewAccount.json";

    private readonly ServerPaths paths;
    private readonly ConcurrentDictionary<string, (DateTime Stamp, string Text)> cache = new();

    public ContentStore(ServerPaths paths) => this.paths = paths;

    /// <summary>The languages besides Korean whose news may have a file of their own ("news.en.txt").</summary>
    public static readonly IReadOnlyList<string> NewsLanguages = ["en", "ja"];

    /// <summary>
    /// The news in a reader's language: the operator's file of that language, else the operator's
    /// news.txt (news an operator wrote reaches every reader), else the shipped ones in the same order.
    /// Any other language, or none, reads news.txt.
    /// </summary>
    public string ReadNews(string? language)
    {
        if (language is null || !NewsLanguages.Contains(language))
        {
            return ReadText(News);
        }
        var own = "news." + language + ".txt";
        foreach (var file in new[] { Path.Combine(paths.ContentFolder, own), Path.Combine(paths.ContentFolder, News), Path.Combine(paths.DefaultContentFolder, own) })
        {
            if (File.Exists(file))
            {
                return Read(file);
            }
        }
        return ReadText(News);
    }

    public string ReadText(string name) => Read(Locate(name));

    private string Read(string file)
    {
        var stamp = File.GetLastWriteTimeUtc(file);
        if (cache.TryGetValue(file, out var known) && known.Stamp == stamp)
        {
            return known.Text;
        }
        var text = File.ReadAllText(file);
        cache[file] = (stamp, text);
        return text;
    }

    /// <summary>A fresh parsed copy; callers may change it.</summary>
    public JsonNode ReadJson(string name) =>
        JsonNode.Parse(ReadText(name)) ?? throw new InvalidDataException($"Content file {name} is empty.");

    private string Locate(string name)
    {
        var own = Path.Combine(paths.ContentFolder, name);
        if (File.Exists(own))
        {
            return own;
        }
        var shipped = Path.Combine(paths.DefaultContentFolder, name);
        if (File.Exists(shipped))
        {
            return shipped;
        }
        throw new FileNotFoundException($"Content file {name} is missing from {paths.ContentFolder} and {paths.DefaultContentFolder}.");
    }
}
