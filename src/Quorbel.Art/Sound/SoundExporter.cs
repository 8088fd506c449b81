using System.Diagnostics;

namespace Quorbel.Art.Sound;

/// <summary>Renders clips of a bank into a folder as "NAME.wav", for listening and inspection.</summary>
public static class SoundExporter
{
    /// <returns>Per clip: the file written, its length and how long rendering took.</returns>
    public static IReadOnlyList<(string Path, double Seconds, TimeSpan RenderTime)> ExportAll(SoundBank bank, string folder, IEnumerable<string>? names = null)
    {
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Directory.CreateDirectory(folder);
        var written = new List<(string, double, TimeSpan)>();
        foreach (var name in names ?? bank.ClipNames)
        {
            var watch = Stopwatch.StartNew();
            var clip = bank.Render(name);
            watch.Stop();
            // Names come from the bank's own table, never from outside, so they are safe file names.
            var path = Path.Combine(folder, name + ".wav");
            using (var file = File.Create(path))
                WavWriter.Write(clip, file);
            written.Add((path, clip.DurationSeconds, watch.Elapsed));
        }

        return written;
    }
}
