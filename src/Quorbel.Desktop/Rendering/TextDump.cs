using System.Text.Json;
using SkiaSharp;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// What a dump-texts step writes: the runs of one frame and the names of its three pictures
/// (as shown, with text fills marked, without fills), which lie beside the JSON file.
/// </summary>
public sealed record TextDump(string Frame, string Marked, string Behind, IReadOnlyList<DrawnTextRun> Runs)
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Writes the JSON file and the three pictures named after it ("x.json" → "x.frame.png" …).</summary>
    public static void Write(string file, IReadOnlyList<DrawnTextRun> runs, SKBitmap frame, SKBitmap marked, SKBitmap behind)
    {
        var full = Path.GetFullPath(file);
        var stem = Path.GetFileNameWithoutExtension(full);
        var dir = Path.GetDirectoryName(full)!;
        var dump = new TextDump(stem + ".frame.png", stem + ".marked.png", stem + ".behind.png", runs);
        Screenshot.Write(frame, Path.Combine(dir, dump.Frame));
        Screenshot.Write(marked, Path.Combine(dir, dump.Marked));
        Screenshot.Write(behind, Path.Combine(dir, dump.Behind));
        File.WriteAllText(full, JsonSerializer.Serialize(dump, Json));
    }

    public static TextDump Read(string file) =>
        JsonSerializer.Deserialize<TextDump>(File.ReadAllText(file), Json) ?? throw new InvalidDataException($"{file} holds no text dump");
}
