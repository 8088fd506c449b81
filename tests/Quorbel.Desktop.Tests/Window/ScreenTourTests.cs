using System.Text.Json.Nodes;
using Quorbel.Desktop.Legibility;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The screen tour of scripts/tour/ (the tour and the tutorial's walk) in the real window, in
/// Korean, English and Japanese at once, the legibility check over every screen they visit, and
/// the check that no fixed Korean text reaches an English or Japanese screen.
/// </summary>
public sealed class ScreenTourTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorbel-tour-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void Every_screen_of_the_tour_is_legible_in_every_language()
    {
        using var display = VirtualDisplay.Start() ?? throw new InvalidOperationException("Xvfb is installed but no display could be started");
        var templates = TourTemplates().Select(File.ReadAllText).ToArray();
        var texts = Path.Combine(folder, "texts");
        var walks = (from lang in new[] { "ko", "en", "ja" } from t in templates.Select((text, i) => (text, i)) select (lang, t.text, t.i)).ToArray();
        var runs = walks.Select(w => Task.Run(() =>
        {
            var name = $"{w.lang}-{w.i}";
            var script = Path.Combine(folder, name + ".txt");
            File.WriteAllText(script, Expand(w.text, w.lang, texts));
            return (name, DesktopProcess.Run(["--script", script, "--data", Path.Combine(folder, "data-" + name), "--mute"], display.Name, TimeSpan.FromMinutes(10)));
        })).ToArray();
        Task.WaitAll(runs);
        foreach (var (name, run) in runs.Select(r => r.Result))
            Assert.True(run.ExitCode == 0, $"tour {name}: exit {run.ExitCode}\n{run.Errors}");

        var screens = Directory.GetFiles(texts, "*.json").Length;
        var shots = templates.Sum(t => t.Split('\n').Count(l => l.StartsWith("@shot ", StringComparison.Ordinal)));
        Assert.Equal(3 * shots, screens);
        var findings = new LegibilityCheck().CheckFolder(texts);
        Assert.True(findings.Count == 0, $"{findings.Count} texts are hard to read:\n" + string.Join("\n", findings.Take(40)));

        var korean = new LanguageCheck(PlayerTexts(templates)).CheckFolder(texts);
        Assert.True(korean.Count == 0, $"{korean.Count} Korean texts on English or Japanese screens:\n" + string.Join("\n", korean.Take(40)));
    }

    /// <summary>
    /// What the players of the tour chose: the texts its walks type, the nickname and text of the mail another
    /// player sends (seed-mail), and the computer players' nicknames.
    /// </summary>
    private static IEnumerable<string> PlayerTexts(IEnumerable<string> templates)
    {
        var typed = templates.SelectMany(t => t.Split('\n'))
            .Where(l => l.StartsWith("type ", StringComparison.Ordinal))
            .Select(l => l.Split(' ', 3) is { Length: 3 } parts ? parts[2] : "");
        var seeded = templates.SelectMany(t => t.Split('\n'))
            .Where(l => l.StartsWith("seed-mail ", StringComparison.Ordinal))
            .Select(l => l["seed-mail ".Length..]);
        var computers = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Quorbel.Server", "Content", "game", "ai_players.json")))!["nicknames"]!
            .AsArray().Select(n => (string)n!);
        return typed.Concat(seeded).Concat(computers);
    }

    /// <summary>What scripts/tour.sh does to the template: the language, and a text dump for each "@shot NAME".</summary>
    private static string Expand(string template, string lang, string texts) =>
        string.Join('\n', template.Replace("@LANG@", lang).Split('\n').Select(l =>
            l.StartsWith("@shot ", StringComparison.Ordinal) ? $"dump-texts {Path.Combine(texts, lang + "-" + l[6..].Trim() + ".json")}" : l));

    /// <summary>The walks of scripts/tour/, found above the test's folder in the repository.</summary>
    private static string[] TourTemplates() =>
        Directory.GetFiles(Path.Combine(RepositoryRoot(), "scripts", "tour"), "*.txt").Order(StringComparer.Ordinal).ToArray();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "tour", "tour.txt"))) return dir.FullName;
        throw new FileNotFoundException("scripts/tour/tour.txt was not found above " + AppContext.BaseDirectory);
    }
}
