using Quorbel.Desktop.Legibility;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The screen tour of scripts/tour/tour.txt in the real window, in Korean, English and Japanese at
/// once, and the legibility check over every screen it visits.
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
        var template = File.ReadAllText(TourTemplate());
        var texts = Path.Combine(folder, "texts");
        var runs = new[] { "ko", "en", "ja" }.Select(lang => Task.Run(() =>
        {
            var script = Path.Combine(folder, lang + ".txt");
            File.WriteAllText(script, Expand(template, lang, texts));
            return (lang, DesktopProcess.Run(["--script", script, "--data", Path.Combine(folder, "data-" + lang), "--mute"], display.Name, TimeSpan.FromMinutes(6)));
        })).ToArray();
        Task.WaitAll(runs);
        foreach (var (lang, run) in runs.Select(r => r.Result))
            Assert.True(run.ExitCode == 0, $"tour {lang}: exit {run.ExitCode}\n{run.Errors}");

        var screens = Directory.GetFiles(texts, "*.json").Length;
        var shots = template.Split('\n').Count(l => l.StartsWith("@shot ", StringComparison.Ordinal));
        Assert.Equal(3 * shots, screens);
        var findings = new LegibilityCheck().CheckFolder(texts);
        Assert.True(findings.Count == 0, $"{findings.Count} texts are hard to read:\n" + string.Join("\n", findings.Take(40)));
    }

    /// <summary>What scripts/tour.sh does to the template: the language, and a text dump for each "@shot NAME".</summary>
    private static string Expand(string template, string lang, string texts) =>
        string.Join('\n', template.Replace("@LANG@", lang).Split('\n').Select(l =>
            l.StartsWith("@shot ", StringComparison.Ordinal) ? $"dump-texts {Path.Combine(texts, lang + "-" + l[6..].Trim() + ".json")}" : l));

    private static string TourTemplate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "scripts", "tour", "tour.txt");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("scripts/tour/tour.txt was not found above " + AppContext.BaseDirectory);
    }
}
