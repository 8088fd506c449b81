/*
 * Gives a test its own folder, named with a fresh GUID under the system temp path, and deletes it,
 * ignoring IO or access failures.
 */
namespace Quorbel.Client.Tests.Support;

public static class TempFolder
{
    public static string Make(string prefix)
    {
        var path = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Remove(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
