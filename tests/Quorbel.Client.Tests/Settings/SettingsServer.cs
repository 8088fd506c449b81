using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Settings;

/// <summary>One real server for a test class; its first account holds the nickname <see cref="TakenNick"/>.</summary>
public sealed class SettingsServer : IAsyncLifetime
{
    public const string TakenNick = "결과왕";

    private GameServer? server;
    private readonly List<string> folders = new();

    public Uri Address => new(server!.Address + "/");

    /// <summary>A new client folder, removed with the fixture.</summary>
    public string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        return folder;
    }

    public async Task InitializeAsync() => server = await GameServer.StartAsync(TakenNick);

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        foreach (var folder in folders)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
