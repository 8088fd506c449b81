namespace Quorbel.Desktop.Fonts;

/// <summary>The machine's font catalogue (fontconfig on Linux) and its file system, as font discovery sees them.</summary>
public interface IFontConfig
{
    /// <summary>The file fontconfig picks for a pattern, or null when fontconfig is not available.</summary>
    string? Match(string pattern);

    /// <summary>Files of every installed font that covers a language ("ko", "ja"), or empty when fontconfig is not available.</summary>
    IReadOnlyList<string> ListLanguage(string language);

    bool FileExists(string path);
}
