namespace Quorbel.Desktop.Hosting;

/// <summary>
/// Where the desktop keeps its files: the user's data folder ($XDG_DATA_HOME/Quorbel, else
/// ~/.local/share/Quorbel; the platform's application-data folder elsewhere), or a folder given
/// with --data / QUORBEL_DATA.
/// </summary>
public sealed record DataFolders(string Root)
{
    public const string EnvironmentVariable = "QUORBEL_DATA";

    public string Settings => Path.Combine(Root, "settings.json");

    public string ArtCache => Path.Combine(Root, "cache");

    public string Server => Path.Combine(Root, "server");

    public static DataFolders Resolve(string? explicitRoot, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(explicitRoot)) return new DataFolders(Path.GetFullPath(explicitRoot));
        if (env(EnvironmentVariable) is { Length: > 0 } fromEnv) return new DataFolders(Path.GetFullPath(fromEnv));
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            // Only an absolute XDG path counts; a relative one is to be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return new DataFolders(Path.Combine(xdg, "Quorbel"));
            var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return new DataFolders(Path.Combine(home, ".local", "share", "Quorbel"));
        }
        return new DataFolders(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quorbel"));
    }
}
