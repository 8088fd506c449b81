/*
 * Guards the locale tables embedded in the client assembly against the source code and against
 * each other. One test scans the client's C# sources for quoted keys and looks each up in each
 * locale; the other compares the tables' key sets and placeholders with those of the first locale.
 * The source scan needs the test to run from a folder inside the source tree.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quorbel.Engine.Localisation;

namespace Quorbel.Client.Tests.Shell;

public sealed class LocaleKeysTests
{
    /// <summary>Keys built from a pattern in code rather than written out.</summary>
    private static readonly IEnumerable<string> PatternKeys =
        Enumerable.Range(0, 11).Select(i => $"k_tier_{i:00}").Concat(Enumerable.Range(0, 9).Select(i => $"k_emoji_chat_{i:00}"));

    [Fact]
    public void Every_key_the_client_uses_has_a_text_in_every_locale()
    {
        var root = FindClientSources();
        // Only complete literals made of k_ and word characters match, so an interpolated key such
        // as k_tier_{i:00} is not found and comes from PatternKeys instead (k_tier_00 to
        // k_tier_10, k_emoji_chat_00 to k_emoji_chat_08).
        var used = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"(k_[A-Za-z0-9_]+)\"").Select(m => m.Groups[1].Value))
            .Concat(PatternKeys)
            .ToHashSet();
        // An empty set would let the checks below pass without testing anything.
        Assert.NotEmpty(used);
        var assembly = typeof(ClientApp).Assembly;
        foreach (var code in Localization.LocaleCodes)
        {
            using var stream = assembly.GetManifestResourceStream($"GoogleTable/{code}.json");
            Assert.NotNull(stream);
            var table = (JsonObject)JsonNode.Parse(stream!)!;
            // A key counts as missing when it is absent, is not a plain value, or holds only white
            // space.
            var missing = used.Where(k => table[k] is not JsonValue v || v.GetValue<string>().Trim().Length == 0).OrderBy(k => k).ToList();
            Assert.True(missing.Count == 0, $"{code}.json lacks {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Every_locale_holds_the_same_keys_with_the_same_placeholders()
    {
        var assembly = typeof(ClientApp).Assembly;
        var tables = Localization.LocaleCodes.Select(code =>
        {
            using var stream = assembly.GetManifestResourceStream($"GoogleTable/{code}.json");
            return ((JsonObject)JsonNode.Parse(stream!)!).ToDictionary(p => p.Key, p => p.Value!.GetValue<string>());
        }).ToArray();
        // Reduces a text to its sorted distinct placeholder numbers, so "{1:N0} of {0}, {1}" gives
        // "0,1". Translations may therefore reorder, repeat or format placeholders differently.
        static string Placeholders(string text) =>
            string.Join(",", Regex.Matches(text, @"\{(\d+)(?:[,:][^}]*)?\}").Select(m => m.Groups[1].Value).Distinct().Order());
        var wrong = new List<string>();
        // Table 0 is the reference, called ko in the messages, so the comparison starts at 1.
        for (var i = 1; i < tables.Length; i++)
        {
            wrong.AddRange(tables[0].Keys.Except(tables[i].Keys).Select(k => $"{Localization.LocaleCodes[i]} lacks {k}"));
            wrong.AddRange(tables[i].Keys.Except(tables[0].Keys).Select(k => $"{Localization.LocaleCodes[i]} has {k}, ko does not"));
            foreach (var (key, ko) in tables[0])
                if (tables[i].TryGetValue(key, out var text) && Placeholders(text) != Placeholders(ko))
                    wrong.Add($"{Localization.LocaleCodes[i]} {key}: placeholders {{{Placeholders(text)}}}, ko {{{Placeholders(ko)}}}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent contains src/Quorbel.Client; running out
    /// of parents fails the assertion.
    /// </summary>
    private static string FindClientSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Quorbel.Client"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Quorbel.Client");
    }
}
