/*
 * Runs fontconfig's command-line tools and turns what they print into file paths. Both queries go
 * through Run, which gives null when the tool is missing, too slow to exit or reports failure;
 * Match hands that on as null and ListLanguage as an empty list.
 */
using System.Diagnostics;

namespace Quorbel.Desktop.Fonts;

/// <summary>Asks the fc-match and fc-list tools; a machine without them simply has no catalogue.</summary>
public sealed class SystemFontConfig : IFontConfig
{
    public string? Match(string pattern)
    {
        var output = Run("fc-match", "-f", "%{file}", pattern);
        return string.IsNullOrWhiteSpace(output) ? null : output.Trim();
    }

    public IReadOnlyList<string> ListLanguage(string language)
    {
        var output = Run("fc-list", ":lang=" + language, "file");
        if (output is null) return Array.Empty<string>();
        // Each printed line ends in a colon, so "/f/a.ttf: " becomes "/f/a.ttf". Ordinal sorting
        // keeps the result independent of the tool's listing order and the user's culture.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':').Trim())
            .Where(l => l.Length > 0)
            .OrderBy(l => l, StringComparer.Ordinal)
            .ToArray();
    }

    public bool FileExists(string path) => File.Exists(path);

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return null;
            // Read before waiting: a child blocked on a full output pipe would never exit.
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // the tool is not installed
        }
    }
}
