/*
 * Writes to a uniquely named temporary file beside the target, creating the folder if needed, then
 * renames it over the target.
 */
using System.Text;

namespace Quorbel.Engine.Settings;

/// <summary>Writes a file so that readers see either the old or the new contents, never a partial file.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Encoding.UTF8.GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                // Pushes the bytes to disk before the rename, so the final name does not replace
                // good contents with data still in a cache.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // True only after a failure, since a successful move takes the temporary file away.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
