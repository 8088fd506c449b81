namespace Quorbel.Desktop.Hosting;

/// <summary>
/// This installation's id for push messaging, made once and kept in the data folder so the server
/// keeps delivering to the same installation across launches. A damaged file is replaced.
/// </summary>
public static class InstallationId
{
    public const string FileName = "installation-id";

    public static string LoadOrCreate(string folder)
    {
        var file = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() is var stored && IsValid(stored)) return stored;
        }
        catch (IOException)
        {
            // unreadable: a new id below
        }
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(folder);
        File.WriteAllText(file, id + "\n");
        return id;
    }

    /// <summary>Letters, digits, '-' and '_', 1 to 64 of them: what the server accepts.</summary>
    public static bool IsValid(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
