/*
 * Creates new files with owner-only permissions, either written whole from bytes or handed back as
 * an open stream; CreateNew makes both throw if the path already exists.
 */
namespace Quorbel.Server.Hosting;

/// <summary>Writes files that only the server's own user may read (mode 600 where the OS has modes).</summary>
public static class SecretFile
{
    public static void WriteAllBytes(string path, byte[] content)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
        };
        if (!OperatingSystem.IsWindows())
        {
            // Passed at creation, so the file never exists with wider access; setting it on
            // Windows would throw.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(path, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>
    /// The caller owns the returned stream and must dispose it.
    /// </summary>
    public static Stream Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(path, options);
    }
}
