namespace Quorbel.Server.Hosting;

/// <summary>Absolute locations derived from <see cref="ServerOptions"/>; folders exist once this is built.</summary>
public sealed class ServerPaths
{
    public ServerPaths(ServerOptions options)
    {
        DataFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataFolder)
            ? DefaultDataFolder(Environment.GetEnvironmentVariable)
            : options.DataFolder);
        Directory.CreateDirectory(DataFolder);
        ContentFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(options.ContentFolder)
            ? Path.Combine(DataFolder, "content")
            : options.ContentFolder);
        DefaultContentFolder = Path.Combine(AppContext.BaseDirectory, "Content");
        MailOutboxFolder = Path.Combine(DataFolder, "mail-outbox");
        SigningKeyFile = Path.Combine(DataFolder, "signing.key");
        DatabaseFile = Path.Combine(DataFolder, "quorbel.db");
    }

    /// <summary>
    /// Where a standalone server keeps its data when none is configured: $XDG_DATA_HOME/Quorbel/standalone-server
    /// (an absolute XDG_DATA_HOME only), else ~/.local/share/Quorbel/standalone-server; the platform's
    /// application-data folder elsewhere. Apart from the desktop's own embedded server, so the two never share a database.
    /// </summary>
    public static string DefaultDataFolder(Func<string, string?> env)
    {
        const string app = "Quorbel", folder = "standalone-server";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, app, folder);
            var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", app, folder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app, folder);
    }

    /// <summary>The framework's key ring folder in the data folder, readable by the owner only.</summary>
    public DirectoryInfo CreateKeysFolder()
    {
        var keys = Path.Combine(DataFolder, "keys");
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(keys);
        var folder = Directory.CreateDirectory(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    public string DataFolder { get; }
    public string ContentFolder { get; }
    public string DefaultContentFolder { get; }
    public string MailOutboxFolder { get; }
    public string SigningKeyFile { get; }
    public string DatabaseFile { get; }
}
