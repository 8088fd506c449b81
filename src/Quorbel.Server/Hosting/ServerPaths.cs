namespace Quorbel.Server.Hosting;

/// <summary>Absolute locations derived from <see cref="ServerOptions"/>; folders exist once this is built.</summary>
public sealed class ServerPaths
{
    public ServerPaths(ServerOptions options)
    {
        DataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(DataFolder);
        ContentFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(options.ContentFolder)
            ? Path.Combine(DataFolder, "content")
            : options.ContentFolder);
        DefaultContentFolder = Path.Combine(AppContext.BaseDirectory, "Content");
        MailOutboxFolder = Path.Combine(DataFolder, "mail-outbox");
        SigningKeyFile = Path.Combine(DataFolder, "signing.key");
        DatabaseFile = Path.Combine(DataFolder, "quorbel.db");
    }

    public string DataFolder { get; }
    public string ContentFolder { get; }
    public string DefaultContentFolder { get; }
    public string MailOutboxFolder { get; }
    public string SigningKeyFile { get; }
    public string DatabaseFile { get; }
}
